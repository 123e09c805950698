#version 330
// Layout paving (herringbone, basket weave, Versailles, large slabs): one unit of uv is one pattern
// repeat of _MainSize millimetres, tiled by the cells of LayoutCells.glsl. Each cell shows its slot's
// tile picture (_Tex1 ... _Tex6, of _Size1 ... _Size6 millimetres) at its real size; a cell cut by
// the repeat's edge goes on with the same tile in the next repeat, so grout only runs on real tile edges.
#include "Cut/Paving.glsl"
#include "Cut/LayoutCells.glsl"

uniform sampler2D _Tex1;
uniform sampler2D _Tex2;
uniform sampler2D _Tex3;
uniform sampler2D _Tex4;
uniform sampler2D _Tex5;
uniform sampler2D _Tex6;
uniform vec4 _Size[6];

vec4 slotPicture(int slot, vec2 t, vec2 dx, vec2 dy)
{
    switch (slot)
    {
        case 1: return textureGrad(_Tex2, t, dx, dy);
        case 2: return textureGrad(_Tex3, t, dx, dy);
        case 3: return textureGrad(_Tex4, t, dx, dy);
        case 4: return textureGrad(_Tex5, t, dx, dy);
        case 5: return textureGrad(_Tex6, t, dx, dy);
        default: return textureGrad(_Tex1, t, dx, dy);
    }
}

void main()
{
    vec2 uv = fragTexCoord;
    vec2 repeatMm = _MainSize.xy;
    vec2 mm = uv * repeatMm;
    vec2 perPixel = fwidth(mm);
    vec2 mmDx = dFdx(mm), mmDy = dFdy(mm);
    vec2 p = fract(uv);

    int n = cellAt(p);
    vec4 picture = vec4(1.0);
    // a spot no cell covers is an open joint
    float grout = 1.0;
    if (n >= 0)
    {
        int slot = clamp(_MaterialInt[n], 0, 5);
        vec2 tileMm = _Size[slot].xy;
        if (tileMm.x <= 0.0 || tileMm.y <= 0.0) tileMm = (_EndPos[n].xy - _StartPos[n].xy) * repeatMm;
        vec2 laidMm = isTurnedAcross(n) ? tileMm.yx : tileMm;
        vec2 f = intoTile(_StartAreaForTex[n].xy + (p - _StartPos[n].xy) * repeatMm / laidMm);
        vec2 t = unturn(f, _Direction[n]);
        vec2 dx = mmDx / laidMm, dy = mmDy / laidMm;
        if (isTurnedAcross(n)) { dx = dx.yx; dy = dy.yx; }
        picture = slotPicture(slot, t, dx, dy);
        grout = _AddZuanfengAreaType[n] == 1 ? groutAt(min(f, 1.0 - f) * laidMm, perPixel) : 0.0;
    }
    finalColor = paved(picture, grout, 1.0);
}
