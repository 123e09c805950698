// Shared by the paving shaders (included after #version): the inputs from Surface.vert, the grout
// and tint properties every plan carries, and how picture, grout, tint and light come together.
#include "Colour.glsl"

in vec2 fragTexCoord;
in vec4 fragShade;

// one unit of uv is one tile (or one pattern repeat) of _MainSize.xy millimetres
uniform vec4 _MainSize;
uniform float _ZuanFengWidth;
uniform vec4 _ZuanFengColor;
uniform sampler2D _ZuanFengTex;
uniform vec4 _Color;

out vec4 finalColor;

// The light on and beside the joint groutAt last measured: the grout lies below the tiles' faces,
// shaded toward the tile edges that rise beside it, and each tile edge is eased off (a narrow bevel)
// that catches a little more light. 1 away from joints and where there is no grout.
float jointLight = 1.0;

// How much grout covers a point lying toJoint millimetres (per axis) from the nearest joint: half
// the width on each side of the joint, smoothed over one pixel (perPixel millimetres) against shimmer.
float groutAt(vec2 toJoint, vec2 perPixel)
{
    if (_ZuanFengWidth <= 0.0) return 0.0;
    vec2 px = max(perPixel, vec2(1e-4));
    float halfWidth = _ZuanFengWidth * 0.5;
    vec2 line = clamp((vec2(halfWidth) - toJoint) / px + 0.5, 0.0, 1.0);

    // along the nearer joint; faded out where a pixel is as wide as the joint, so far joints do not shimmer
    bool acrossX = toJoint.x < toJoint.y;
    float d = acrossX ? toJoint.x : toJoint.y;
    float seen = clamp(_ZuanFengWidth / (acrossX ? px.x : px.y) - 1.0, 0.0, 1.0);
    float bevel = clamp(halfWidth, 0.5, 1.5);
    float depth = clamp(d / halfWidth, 0.0, 1.0);
    float edge = clamp(1.0 - (d - halfWidth) / bevel, 0.0, 1.0);
    jointLight = 1.0 + seen * (d < halfWidth ? -0.4 * depth * depth : 0.22 * edge);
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

// The picture with grout over it, tinted by _Color and shaded by the joint, the light and the baked
// vertex colour, in linear values, encoded for the screen.
vec4 paved(vec4 picture, float grout, float alpha)
{
    vec3 joint = toLinear(_ZuanFengColor.rgb) * texture(_ZuanFengTex, fragTexCoord).rgb;
    vec3 surface = mix(picture.rgb, joint, grout) * toLinear(_Color.rgb) * jointLight;
    return vec4(toScreen(surface * fragShade.rgb), alpha);
}
