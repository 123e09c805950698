#version 330
// Plain lit shader of furniture: optional _MainTex times _Color, opaque.
in vec2 fragTexCoord;
in vec4 fragShade;

uniform sampler2D _MainTex;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * _Color;
    finalColor = vec4(c.rgb * fragShade.rgb, 1.0);
}
