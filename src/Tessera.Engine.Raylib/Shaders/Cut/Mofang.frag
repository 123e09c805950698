#version 330
// Two-tile checkerboard: uv is in units of _MainSize millimetres; the cells are one tile of
// _Size1 millimetres each and alternate between _Tex1 and _Tex2, the _Tex2 cells turned a quarter
// turn (their grain runs across their neighbours'). Grout runs along every cell edge.
#include "Cut/Paving.glsl"

uniform sampler2D _Tex1;
uniform sampler2D _Tex2;
uniform vec4 _Size1;

void main()
{
    vec2 mm = fragTexCoord * _MainSize.xy;
    vec2 cell = _Size1.x > 0.0 && _Size1.y > 0.0 ? _Size1.xy : _MainSize.xy;
    vec2 inCells = mm / cell;
    vec2 index = floor(inCells);
    vec2 f = inCells - index;
    bool turned = mod(index.x + index.y, 2.0) > 0.5;
    vec2 t = unturn(f, turned ? 1 : 0);
    vec2 dx = dFdx(inCells), dy = dFdy(inCells);
    vec4 plain = textureGrad(_Tex1, t, dx, dy);
    vec4 across = textureGrad(_Tex2, t, dx.yx, dy.yx);
    float grout = groutAt(toGridJoint(mm, cell), fwidth(mm));
    finalColor = paved(turned ? across : plain, grout, 1.0);
}
