#version 330
// A panorama face seen from the cube's centre, unlit. _Shift moves the whole view across the
// screen (in clip units, -0.5 centres it on the left half) and the fragment stage keeps only the
// band [_ClipMin, _ClipMax] of the screen: two panoramas then share one camera, side by side or
// either side of a divider, and turn together.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;

uniform mat4 mvp;
uniform float _Shift;

out vec2 fragTexCoord;
out vec2 screenXW;

void main()
{
    fragTexCoord = vertexTexCoord;
    vec4 p = mvp * vec4(vertexPosition, 1.0);
    p.x += _Shift * p.w;
    screenXW = p.xw;
    gl_Position = p;
}
