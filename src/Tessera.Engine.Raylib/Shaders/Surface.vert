#version 330
// Shared vertex stage of the surface shaders: passes uv, and a linear shade made of a simple
// two-sided diffuse light times the mesh's baked vertex colour (white when it has none).
#include "Colour.glsl"
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 5) in vec2 vertexTexCoord2;

uniform mat4 mvp;
uniform mat4 matNormal;
uniform mat4 matModel;
// drawn mirrored, only what lies on the plane's front side is kept (clip distance 0 switched on)
uniform vec4 clipPlane;

out vec2 fragTexCoord;
out vec2 fragTexCoord2;
out vec4 fragShade;

// towards the light: mostly from above, a little from the side and the front
const vec3 toLight = vec3(0.3015, 0.9045, -0.3015);
// the share of light that reaches every face, in linear values
const float ambient = 0.25;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragTexCoord2 = vertexTexCoord2;
    vec3 n = mat3(matNormal) * vertexNormal;
    float diffuse = dot(n, n) > 1e-12 ? abs(dot(normalize(n), toLight)) : 1.0;
    fragShade = vec4(vec3(ambient + (1.0 - ambient) * diffuse) * toLinear(vertexColor.rgb), vertexColor.a);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    gl_ClipDistance[0] = dot(matModel * vec4(vertexPosition, 1.0), clipPlane);
}
