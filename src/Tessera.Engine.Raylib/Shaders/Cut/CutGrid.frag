#version 330
// Cut paving: uv is in tile units (one unit = one tile of _MainSize millimetres). _MainTex covers
// one tile, which is cut into _CutX x _CutY equal pieces; grout _ZuanFengWidth millimetres wide
// runs along tile edges and cut lines in _ZuanFengColor times _ZuanFengTex.
in vec2 fragTexCoord;
in vec4 fragShade;

uniform sampler2D _MainTex;
uniform vec4 _MainSize;
uniform int _CutX;
uniform int _CutY;
uniform float _ZuanFengWidth;
uniform vec4 _ZuanFengColor;
uniform sampler2D _ZuanFengTex;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    vec2 inTile = fract(uv);
    // explicit gradients: fract() jumps at tile edges and would pick the smallest mip there
    vec4 tile = textureGrad(_MainTex, inTile, dFdx(uv), dFdy(uv));

    float coverage = 0.0;
    vec2 size = _MainSize.xy;
    if (_ZuanFengWidth > 0.0 && size.x > 0.0 && size.y > 0.0)
    {
        vec2 cuts = vec2(max(_CutX, 1), max(_CutY, 1));
        vec2 piece = size / cuts;
        vec2 mm = uv * size;
        vec2 inPiece = mod(mm, piece);
        vec2 toEdge = min(inPiece, piece - inPiece);
        // half the grout on each side of a line, smoothed over one pixel against shimmer
        vec2 perPixel = max(fwidth(mm), vec2(1e-4));
        vec2 line = clamp((vec2(_ZuanFengWidth * 0.5) - toEdge) / perPixel + 0.5, 0.0, 1.0);
        coverage = max(line.x, line.y);
    }
    vec4 grout = _ZuanFengColor * texture(_ZuanFengTex, uv);
    vec4 surface = mix(tile, grout, coverage) * _Color;
    finalColor = vec4(surface.rgb * fragShade.rgb, 1.0);
}
