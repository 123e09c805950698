#version 330
// The room camera's overlay (see Overlay.glsl): the frame (_MainTex) under the shadow picture
// _Shodow at _IntensityS and the reflection picture _Reclct at _IntensityR times _Overlay.
#include "ZID/Overlay.glsl"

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
    finalColor = overlaid(_MainTex, _Shodow, _Reclct, fragTexCoord, _IntensityS, _IntensityR, _Overlay, _ReflectionCovers != 0);
}
