#version 330
// The share of the mirror image a surface shows: its material's _Reflect (0 matt, 1 a mirror)
// times Schlick's Fresnel term for a polished stone or glaze, on surfaces lying along the mirror
// plane only (a wall does not show the floor's mirror image). Multiplied into the mirror picture,
// which holds screen values (written as one too); the share itself goes into its alpha.
#include "Colour.glsl"

in vec3 worldPosition;
in vec3 worldNormal;

uniform float _Reflect;
uniform vec3 eyePosition;
uniform vec3 mirrorNormal;

out vec4 finalColor;

// the share a polished face mirrors seen straight on: stronger than a bare glaze (about 0.05), as
// a polished tile seen in a room shows the room clearly
const float headOn = 0.35;

void main()
{
    vec3 n = normalize(worldNormal);
    vec3 toEye = normalize(eyePosition - worldPosition);
    float facing = clamp(abs(dot(n, toEye)), 0.0, 1.0);
    float fresnel = headOn + (1.0 - headOn) * pow(1.0 - facing, 5.0);
    float along = smoothstep(0.95, 0.995, abs(dot(n, mirrorNormal)));
    float share = clamp(_Reflect, 0.0, 1.0) * fresnel * along;
    finalColor = vec4(toScreen(vec3(share)), share);
}
