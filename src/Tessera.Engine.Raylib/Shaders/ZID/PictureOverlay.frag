#version 330
// The room camera's overlay: the frame (_MainTex) multiplied by the shadow picture _Shodow at
// strength _IntensityS (0 leaves the frame, 1 multiplies fully), plus the reflection picture
// _Reclct times _IntensityR times _Overlay. The pictures are drawn by cameras of the frame's size,
// so they are read at the same screen point, decoded: light is taken and added in linear values.
// A reflection picture drawn by a mirror camera (_ReflectionCovers 1) carries in its alpha how
// much of each pixel the mirror image covers: there the frame gives way to it, as a polished
// floor shows less of its own colour where it mirrors more.
#include "Colour.glsl"

in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform sampler2D _Shodow;
uniform sampler2D _Reclct;
uniform float _IntensityS;
uniform float _IntensityR;
uniform float _Overlay;
uniform int _ReflectionCovers;

out vec4 finalColor;

void main()
{
    vec4 frame = texture(_MainTex, fragTexCoord);
    vec3 shadow = texture(_Shodow, fragTexCoord).rgb;
    // an unset picture is the backend's 1x1 white: no reflection rather than a white wash
    bool hasReflection = textureSize(_Reclct, 0) != ivec2(1, 1);
    vec4 reflection = hasReflection ? texture(_Reclct, fragTexCoord) : vec4(0.0);
    float strength = _IntensityR * _Overlay;
    float covered = _ReflectionCovers != 0 ? clamp(reflection.a * strength, 0.0, 1.0) : 0.0;
    vec3 shaded = frame.rgb * mix(vec3(1.0), shadow, _IntensityS) * (1.0 - covered);
    finalColor = vec4(toScreen(shaded + reflection.rgb * strength), frame.a);
}
