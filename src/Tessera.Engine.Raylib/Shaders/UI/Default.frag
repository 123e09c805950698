#version 330
// Interface elements: texture (white when none; text pictures are white with coverage in
// alpha) times the element's colour, which carries the canvas groups' alpha.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;

out vec4 finalColor;

void main()
{
    finalColor = texture(_MainTex, fragTexCoord) * fragColor;
}
