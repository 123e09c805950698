#version 330
// Full-screen pass: one triangle covering the screen, made from the vertex number alone.
out vec2 fragTexCoord;

void main()
{
    vec2 corner = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    fragTexCoord = corner;
    gl_Position = vec4(corner * 2.0 - 1.0, 0.0, 1.0);
}
