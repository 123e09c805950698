#version 330
// A mirror camera's share of reflection (see Reflectance.glsl), its mirror images blurred by gloss.
#include "Hidden/Reflectance.glsl"

// a mirror image at this pixel of the picture (the floor's image is the picture's size), spread
// over a disc of the given part of the height: a ring of taps at the level whose texels are about
// the ring's spacing, so the levels' blocks blend into a round blur
vec3 mirrorImage(sampler2D image, float spread)
{
    vec2 at = gl_FragCoord.xy / vec2(textureSize(_MirrorImage, 0));
    vec2 size = vec2(textureSize(image, 0));
    float radius = spread * size.y;
    if (radius < 0.75) return texture(image, at).rgb;
    float level = log2(radius * 0.6);
    vec3 sum = 2.0 * textureLod(image, at, level).rgb;
    for (int i = 0; i < 6; i++)
    {
        float angle = float(i) * 1.0471976;
        sum += textureLod(image, at + 0.7 * radius * vec2(cos(angle), sin(angle)) / size, level).rgb;
    }
    return sum / 8.0;
}
