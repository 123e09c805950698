#version 330
// Cut paving: uv is in tile units (one unit = one tile of _MainSize millimetres). _MainTex covers
// one tile, which is cut into _CutX x _CutY equal pieces; grout runs along tile edges and cut lines.
#include "Cut/Paving.glsl"

uniform sampler2D _MainTex;
uniform int _CutX;
uniform int _CutY;

void main()
{
    vec2 uv = fragTexCoord;
    // explicit gradients: fract() jumps at tile edges and would pick the smallest mip there
    vec4 tile = textureGrad(_MainTex, fract(uv), dFdx(uv), dFdy(uv));

    vec2 size = _MainSize.xy;
    vec2 mm = uv * size;
    vec2 perPixel = fwidth(mm);
    float grout = 0.0;
    if (size.x > 0.0 && size.y > 0.0)
    {
        vec2 cuts = vec2(max(_CutX, 1), max(_CutY, 1));
        grout = groutAt(toGridJoint(mm, size / cuts), perPixel);
    }
    finalColor = paved(tile, grout, 1.0);
}
