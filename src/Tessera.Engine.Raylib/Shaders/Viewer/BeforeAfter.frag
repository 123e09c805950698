#version 330
// Before and after either side of a divider: left of _Split (a fraction of the width) the room's
// own look, its scene picture _Before under its own shadow and reflection pictures at the given
// strengths, as the overlay would show it; right of it the frame (_MainTex, the live room through
// its overlay already), as it is.
#include "ZID/Overlay.glsl"

in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform sampler2D _Before;
uniform sampler2D _BeforeShadow;
uniform sampler2D _BeforeReflection;
uniform float _IntensityS;
uniform float _IntensityR;
uniform float _Overlay;
uniform int _ReflectionCovers;
uniform float _Split;

out vec4 finalColor;

void main()
{
    if (fragTexCoord.x < _Split)
    {
        finalColor = overlaid(_Before, _BeforeShadow, _BeforeReflection, fragTexCoord, _IntensityS, _IntensityR, _Overlay,
            _ReflectionCovers != 0);
        return;
    }
    vec4 live = texture(_MainTex, fragTexCoord);
    finalColor = vec4(toScreen(live.rgb), live.a);
}
