// The reflection a surface shows in a mirror camera's picture: the mirror image (_MirrorImage, the
// mirrored room drawn at this picture's size, with its smaller levels) blurred by the surface's
// roughness, times the share it mirrors: its material's _Reflect (0 matt, 1 a mirror) times
// Schlick's Fresnel term for a polished stone or glaze, on surfaces lying along the mirror plane
// only (a wall does not show the floor's mirror image). Surfaces lying in the glossy wall's plane
// (wallPlane, zero when there is none) show the room mirrored across it (_WallImage, half this
// picture's size) the same way. The share also goes into alpha. A product's reflect is its gloss
// too: a polished marble mirrors crisply, a honed terrazzo faintly and soft.
#include "Colour.glsl"

in vec3 worldPosition;
in vec3 worldNormal;

uniform float _Reflect;
uniform sampler2D _MirrorImage;
uniform sampler2D _WallImage;
uniform vec3 eyePosition;
uniform vec3 mirrorNormal;
uniform vec4 wallPlane;
// how far before or behind the wall's plane its surfaces may lie, in metres (the renderer groups
// surfaces into one wall by it)
uniform float wallDepth;

out vec4 finalColor;

// the share a polished face mirrors seen straight on: stronger than a bare glaze (about 0.05), as
// a polished tile seen in a room shows the room clearly
const float headOn = 0.35;
// a wall is mostly seen straight on, where the floor's share washed a light polished tile out
// into a pane of glass; a wall shows the room faintly over its own colour
const float wallHeadOn = 0.12;
// how far the roughest surface spreads the mirror image, in parts of the picture's height; the
// spread falls with the square of the roughness (1 - gloss), so a mirror polish stays crisp
const float widestSpread = 0.05;

// the mirror image at this pixel, spread over a disc of the given part of the picture's height;
// each program that includes this defines it
vec3 mirrorImage(sampler2D image, float spread);

void main()
{
    vec3 n = normalize(worldNormal);
    vec3 toEye = normalize(eyePosition - worldPosition);
    float facing = clamp(abs(dot(n, toEye)), 0.0, 1.0);
    float along = smoothstep(0.95, 0.995, abs(dot(n, mirrorNormal)));
    // in the wall's plane: facing along its normal, and within wallDepth of it (a backsplash before
    // the wall is the same wall), fading out over a centimetre beyond
    float onWall = wallPlane.xyz == vec3(0.0) ? 0.0
        : smoothstep(0.95, 0.995, abs(dot(n, wallPlane.xyz))) * (1.0 - smoothstep(wallDepth, wallDepth + 0.01, abs(dot(wallPlane.xyz, worldPosition) + wallPlane.w)));
    bool wall = onWall > along;
    float straightOn = wall ? wallHeadOn : headOn;
    float fresnel = straightOn + (1.0 - straightOn) * pow(1.0 - facing, 5.0);
    float gloss = clamp(_Reflect, 0.0, 1.0);
    float share = gloss * fresnel * max(along, onWall);
    if (share <= 0.0)
    {
        finalColor = vec4(0.0);
        return;
    }
    float rough = 1.0 - gloss;
    float spread = rough * rough * widestSpread;
    vec3 image = wall ? mirrorImage(_WallImage, spread) : mirrorImage(_MirrorImage, spread);
    finalColor = vec4(toScreen(image * share), share);
}
