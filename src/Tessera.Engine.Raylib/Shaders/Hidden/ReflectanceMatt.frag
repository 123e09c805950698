#version 330
// A mirror camera's share of reflection on a surface that reflects nothing (its _Reflect 0), as
// Reflectance.glsl gives it: none. Such a surface only hides what lies behind it; a program of its
// own, as software GL would run the whole share for every pixel of the room's matt walls.
out vec4 finalColor;

void main()
{
    finalColor = vec4(0.0);
}
