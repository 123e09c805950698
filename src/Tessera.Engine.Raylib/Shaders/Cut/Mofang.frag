#version 330
// Two-tile checkerboard: uv is in units of _MainSize millimetres; the cells are one tile of
// _Size1 millimetres each and alternate between _Tex1 and _Tex2, the _Tex2 cells turned a quarter
// turn (their grain runs across their neighbours'). A plan with one slot turns its one tile in
// every other cell. Grout runs along every cell edge.
#include "Cut/Paving.glsl"

uniform sampler2D _Tex1;
uniform sampler2D _Tex2;
// _Size1, _Size2; a slot left unset is zero
uniform vec4 _Size[2];

void main()
{
    vec2 mm = fragTexCoord * _MainSize.xy;
    vec2 cell = _Size[0].x > 0.0 && _Size[0].y > 0.0 ? _Size[0].xy : _MainSize.xy;
    vec2 inCells = mm / cell;
    vec2 index = floor(inCells);
    vec2 f = inCells - index;
    bool turned = mod(index.x + index.y, 2.0) > 0.5;
    vec2 t = unturn(f, turned ? 1 : 0);
    vec2 dx = dFdx(inCells), dy = dFdy(inCells);
    vec4 plain = textureGrad(_Tex1, turned ? t : f, turned ? dx.yx : dx, turned ? dy.yx : dy);
    vec4 across = textureGrad(_Tex2, t, dx.yx, dy.yx);
    bool secondSlot = turned && _Size[1].x > 0.0;
    float grout = groutAt(toGridJoint(mm, cell), fwidth(mm));
    finalColor = paved(secondSlot ? across : plain, grout, 1.0);
}
