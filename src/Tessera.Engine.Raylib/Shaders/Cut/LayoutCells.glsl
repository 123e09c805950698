// Shared by "Cut/Layout" and "Cut/CutLayout" (included after Paving.glsl): the cells of a layout.
// Cell n (numbered from 1 in the material) is element n - 1 of these arrays: it spans _StartPos to
// _EndPos (fractions of the repeat, x across, y up), is filled by slot _MaterialInt (0 is _Tex1),
// turned _Direction quarter turns anticlockwise, its picture starting _StartAreaForTex into the
// tile as laid (fractions of it), with grout on its tile edges when _AddZuanfengAreaType is 1.
const int MaxCells = 32;
uniform vec4 _StartPos[MaxCells];
uniform vec4 _EndPos[MaxCells];
uniform vec4 _StartAreaForTex[MaxCells];
uniform int _MaterialInt[MaxCells];
uniform int _Direction[MaxCells];
uniform int _AddZuanfengAreaType[MaxCells];

// The first cell holding p (fractions of the repeat), or -1. Unset cells are empty (both corners
// zero), and the first match wins, so cells left over from a longer plan laid earlier with the same
// material cannot show through a plan that covers its whole repeat.
int cellAt(vec2 p)
{
    for (int n = 0; n < MaxCells; n++)
        if (all(greaterThanEqual(p, _StartPos[n].xy)) && all(lessThan(p, _EndPos[n].xy))) return n;
    return -1;
}

bool isTurnedAcross(int n) { return (_Direction[n] & 1) == 1; }

// Fraction f of a laid tile brought into [0, 1]: a tile smaller than its cell repeats, while an
// overshoot of a hair (the repeat size is rounded to whole millimetres) stays on the tile's edge.
vec2 intoTile(vec2 f)
{
    return clamp(f - max(floor(f - 0.002), 0.0), 0.0, 1.0);
}
