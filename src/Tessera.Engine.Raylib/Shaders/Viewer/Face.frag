#version 330
// See Face.vert. The face picture is clamped at its edges (the material's texture), so a face
// never samples the opposite edge of its own picture at a cube edge. The picture is read decoded
// and written encoded again: the face shows the saved picture's own colours.
#include "Colour.glsl"

in vec2 fragTexCoord;
in vec2 screenXW;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _ClipMin;
uniform float _ClipMax;

out vec4 finalColor;

void main()
{
    float x = screenXW.x / screenXW.y;
    if (x < _ClipMin || x > _ClipMax) discard;
    finalColor = vec4(toScreen(texture(_MainTex, fragTexCoord).rgb * toLinear(_Color.rgb)), 1.0);
}
