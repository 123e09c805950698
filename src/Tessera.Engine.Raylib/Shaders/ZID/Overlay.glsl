// The room camera's overlay of one frame: the frame multiplied by the shadow picture at strength
// intensityS (0 leaves the frame, 1 multiplies fully), plus the reflection picture times
// intensityR times overlay. The pictures are drawn by cameras of the frame's size, so they are
// read at the same screen point, decoded: light is taken and added in linear values. A reflection
// picture drawn by a mirror camera (reflectionCovers) carries in its alpha how much of each pixel
// the mirror image covers: there the frame gives way to it, as a polished floor shows less of its
// own colour where it mirrors more. Written encoded, for the screen.
#include "Colour.glsl"

vec4 overlaid(sampler2D frame, sampler2D shadowPicture, sampler2D reflectionPicture, vec2 uv,
              float intensityS, float intensityR, float overlay, bool reflectionCovers)
{
    vec4 seen = texture(frame, uv);
    vec3 shadow = texture(shadowPicture, uv).rgb;
    // an unset picture is the backend's 1x1 white: no reflection rather than a white wash
    bool hasReflection = textureSize(reflectionPicture, 0) != ivec2(1, 1);
    vec4 reflection = hasReflection ? texture(reflectionPicture, uv) : vec4(0.0);
    float strength = intensityR * overlay;
    float covered = reflectionCovers ? clamp(reflection.a * strength, 0.0, 1.0) : 0.0;
    vec3 shaded = seen.rgb * mix(vec3(1.0), shadow, intensityS) * (1.0 - covered);
    return vec4(toScreen(shaded + reflection.rgb * strength), seen.a);
}
