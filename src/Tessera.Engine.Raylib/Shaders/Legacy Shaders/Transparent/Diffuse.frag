#version 330
// Glass and other see-through parts: _MainTex times _Color, lit, with their alpha.
#include "Colour.glsl"

in vec2 fragTexCoord;
in vec4 fragShade;

uniform sampler2D _MainTex;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * vec4(toLinear(_Color.rgb), _Color.a);
    finalColor = vec4(toScreen(c.rgb * fragShade.rgb), c.a * fragShade.a);
}
