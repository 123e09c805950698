#version 330
// Cut paving: uv is in tile units (one unit = one tile of _MainSize millimetres). _MainTex covers
// one tile, which is cut into _CutX x _CutY equal pieces; grout runs along tile edges and cut lines.
// A product printed with several faces lays them at random but stable per tile: _FaceCount faces,
// _MainTex then _Face2 ... _Face4; with _QuarterTurn set each tile is also turned by its own number
// of quarter turns (half turns on an oblong tile). The pick depends on the tile's place alone, so a
// floor looks the same on every frame, after a save and in the panorama.
#include "Cut/Paving.glsl"

uniform sampler2D _MainTex;
uniform sampler2D _Face2;
uniform sampler2D _Face3;
uniform sampler2D _Face4;
uniform int _FaceCount;
uniform int _QuarterTurn;
uniform int _CutX;
uniform int _CutY;

uint tileHash(ivec2 tile)
{
    uint h = uint(tile.x) * 0x8da6b343u ^ uint(tile.y) * 0xd8163841u;
    h ^= h >> 13;
    h *= 0x5bd1e995u;
    h ^= h >> 15;
    return h;
}

vec4 face(int n, vec2 t, vec2 dx, vec2 dy)
{
    switch (n)
    {
        case 1: return textureGrad(_Face2, t, dx, dy);
        case 2: return textureGrad(_Face3, t, dx, dy);
        case 3: return textureGrad(_Face4, t, dx, dy);
        default: return textureGrad(_MainTex, t, dx, dy);
    }
}

void main()
{
    vec2 uv = fragTexCoord;
    vec2 size = _MainSize.xy;
    // explicit gradients: fract() jumps at tile edges and would pick the smallest mip there
    vec2 dx = dFdx(uv), dy = dFdy(uv);
    uint h = tileHash(ivec2(floor(uv)));
    int faces = clamp(_FaceCount, 1, 4);
    int turns = _QuarterTurn != 0 ? int((h >> 8) & 3u) : 0;
    if (size.x != size.y) turns &= 2;
    if ((turns & 1) == 1) { dx = dx.yx; dy = dy.yx; }
    // faces varied (product pictures, which repeat) are read at uv itself, running on smoothly
    // across a tile's edge: read at fract(uv), which jumps there, software GL's filtering showed
    // texels of the wrong place in dots along the edges between different faces
    vec2 at = turns == 0 && faces > 1 ? uv : unturn(fract(uv), turns);
    vec4 tile = face(int(h % uint(faces)), at, dx, dy);

    vec2 mm = uv * size;
    vec2 perPixel = fwidth(mm);
    float grout = 0.0;
    if (size.x > 0.0 && size.y > 0.0)
    {
        vec2 cuts = vec2(max(_CutX, 1), max(_CutY, 1));
        grout = groutAt(toGridJoint(mm, size / cuts), perPixel);
    }
    finalColor = paved(tile, grout, 1.0);
}
