#version 330
// The room camera's overlay: the frame (_MainTex) multiplied by the shadow picture _Shodow at
// strength _IntensityS (0 leaves the frame, 1 multiplies fully), plus the reflection picture
// _Reclct times _IntensityR times _Overlay. The pictures are drawn by cameras of the frame's size,
// so they are read at the same screen point, decoded: light is taken and added in linear values.
#include "Colour.glsl"

in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform sampler2D _Shodow;
uniform sampler2D _Reclct;
uniform float _IntensityS;
uniform float _IntensityR;
uniform float _Overlay;

out vec4 finalColor;

void main()
{
    vec4 frame = texture(_MainTex, fragTexCoord);
    vec3 shadow = texture(_Shodow, fragTexCoord).rgb;
    // an unset picture is the backend's 1x1 white: no reflection rather than a white wash
    bool hasReflection = textureSize(_Reclct, 0) != ivec2(1, 1);
    vec3 reflection = hasReflection ? texture(_Reclct, fragTexCoord).rgb : vec3(0.0);
    vec3 shaded = frame.rgb * mix(vec3(1.0), shadow, _IntensityS);
    finalColor = vec4(toScreen(shaded + reflection * (_IntensityR * _Overlay)), frame.a);
}
