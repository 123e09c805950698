#version 330
// Interface elements: texture (white when none; text pictures are white with coverage in
// alpha) times the element's colour, which carries the canvas groups' alpha. Pictures are read
// decoded (sRGB) and encoded again: the interface draws in screen values, as its colours are given.
#include "Colour.glsl"

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;

out vec4 finalColor;

void main()
{
    vec4 picture = texture(_MainTex, fragTexCoord);
    finalColor = vec4(toScreen(picture.rgb), picture.a) * fragColor;
}
