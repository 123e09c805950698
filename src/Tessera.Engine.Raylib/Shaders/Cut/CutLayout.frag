#version 330
// Cut layout paving: uv is in tile units (one unit = one tile of _MainSize millimetres, one picture
// _MainTex), the tile cut into _CutX x _CutY pieces as "Cut/CutGrid" does, and each piece cut along
// the cells of LayoutCells.glsl (fractions of the piece). A cell shows the tile's picture where it
// lies in the tile, moved by _StartAreaForTex (fractions of the piece) and turned by _Direction: a
// turned cell shows a part of the picture of its own turned shape, starting at its corner. Grout runs
// on tile edges and cut lines, and round cells whose _AddZuanfengAreaType is 1.
#include "Cut/Paving.glsl"
#include "Cut/LayoutCells.glsl"

uniform sampler2D _MainTex;
uniform int _CutX;
uniform int _CutY;

void main()
{
    vec2 uv = fragTexCoord;
    vec2 size = _MainSize.xy;
    vec2 mm = uv * size;
    vec2 perPixel = fwidth(mm);
    vec2 dx = dFdx(uv), dy = dFdy(uv);
    vec2 pieceMm = size / vec2(max(_CutX, 1), max(_CutY, 1));
    vec2 inPiece = mod(mm, pieceMm);
    vec2 pieceCorner = mm - inPiece;
    vec2 q = inPiece / pieceMm;

    float grout = groutAt(toGridJoint(mm, pieceMm), perPixel);
    vec2 pictureMm = mm;
    int n = cellAt(q);
    if (n >= 0)
    {
        vec2 cellMm = (_EndPos[n].xy - _StartPos[n].xy) * pieceMm;
        vec2 f = (q - _StartPos[n].xy) * pieceMm / cellMm;
        vec2 shownMm = isTurnedAcross(n) ? cellMm.yx : cellMm;
        pictureMm = pieceCorner + (_StartPos[n].xy + _StartAreaForTex[n].xy) * pieceMm + unturn(f, _Direction[n]) * shownMm;
        if (isTurnedAcross(n)) { dx = dx.yx; dy = dy.yx; }
        if (_AddZuanfengAreaType[n] == 1) grout = max(grout, groutAt(min(f, 1.0 - f) * cellMm, perPixel));
    }
    vec4 picture = textureGrad(_MainTex, fract(pictureMm / size), dx, dy);
    finalColor = paved(picture, grout, 1.0);
}
