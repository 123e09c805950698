#version 330
// Drawn for shader names that have no program: impossible to overlook.
out vec4 finalColor;

void main()
{
    finalColor = vec4(1.0, 0.0, 1.0, 1.0);
}
