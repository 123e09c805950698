// Shared by the paving shaders (included after #version): the inputs from Surface.vert, the grout
// and tint properties every plan carries, and how picture, grout, tint and light come together.
in vec2 fragTexCoord;
in vec4 fragShade;

// one unit of uv is one tile (or one pattern repeat) of _MainSize.xy millimetres
uniform vec4 _MainSize;
uniform float _ZuanFengWidth;
uniform vec4 _ZuanFengColor;
uniform sampler2D _ZuanFengTex;
uniform vec4 _Color;

out vec4 finalColor;

// How much grout covers a point lying toJoint millimetres (per axis) from the nearest joint: half
// the width on each side of the joint, smoothed over one pixel (perPixel millimetres) against shimmer.
float groutAt(vec2 toJoint, vec2 perPixel)
{
    if (_ZuanFengWidth <= 0.0) return 0.0;
    vec2 line = clamp((vec2(_ZuanFengWidth * 0.5) - toJoint) / max(perPixel, vec2(1e-4)) + 0.5, 0.0, 1.0);
    return max(line.x, line.y);
}

// Distance in millimetres to the nearest line of a grid with a joint every pitch millimetres.
vec2 toGridJoint(vec2 mm, vec2 pitch)
{
    vec2 m = mod(mm, pitch);
    return min(m, pitch - m);
}

// Where a point of a tile laid turned by quarter turns (anticlockwise) lies in the tile's picture:
// f is the point in the laid tile, in fractions of it (x across, y up).
vec2 unturn(vec2 f, int turns)
{
    switch (((turns % 4) + 4) % 4)
    {
        case 1: return vec2(f.y, 1.0 - f.x);
        case 2: return 1.0 - f;
        case 3: return vec2(1.0 - f.y, f.x);
        default: return f;
    }
}

// The picture with grout over it, tinted by _Color and shaded by the light and baked vertex colour.
vec4 paved(vec4 picture, float grout, float alpha)
{
    vec4 joint = _ZuanFengColor * texture(_ZuanFengTex, fragTexCoord);
    vec4 surface = mix(picture, joint, grout) * _Color;
    return vec4(surface.rgb * fragShade.rgb, alpha);
}
