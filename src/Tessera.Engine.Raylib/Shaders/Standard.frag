#version 330
// Plain lit shader of furniture: optional _MainTex times _Color, opaque.
#include "Colour.glsl"

in vec2 fragTexCoord;
in vec4 fragShade;

uniform sampler2D _MainTex;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec3 c = texture(_MainTex, fragTexCoord).rgb * toLinear(_Color.rgb);
    finalColor = vec4(toScreen(c * fragShade.rgb), 1.0);
}
