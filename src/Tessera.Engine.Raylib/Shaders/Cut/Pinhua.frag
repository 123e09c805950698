#version 330
// Inlay paving: uv is in units of the inlay's index picture _MainTex (one pixel a millimetre,
// _MainSize its size in millimetres). Each region of the index picture is painted in a palette
// colour that picks the slot tile filling it (red _Tex1, green _Tex2, blue _Tex3, yellow _Tex4,
// magenta _Tex5, cyan _Tex6, the nearest colour counting); the slot pictures lie at their real size
// (_Size1 ... _Size6 millimetres). Transparent pixels stay transparent over the floor below, and
// grout runs along the joints between regions and round the inlay's outline.
#include "Cut/Paving.glsl"

uniform sampler2D _MainTex;
uniform sampler2D _Tex1;
uniform sampler2D _Tex2;
uniform sampler2D _Tex3;
uniform sampler2D _Tex4;
uniform sampler2D _Tex5;
uniform sampler2D _Tex6;
uniform vec4 _Size[6];

const vec3 Palette[6] = vec3[6](vec3(1, 0, 0), vec3(0, 1, 0), vec3(0, 0, 1), vec3(1, 1, 0), vec3(1, 0, 1), vec3(0, 1, 1));

// The slot (0 for _Tex1) of the index picture at a point in millimetres, or -1 where it is transparent.
int regionAt(vec2 mm)
{
    ivec2 pixels = textureSize(_MainTex, 0);
    vec2 perMm = vec2(pixels) / max(_MainSize.xy, vec2(1.0));
    ivec2 texel = ivec2(floor(mod(mm * perMm, vec2(pixels))));
    vec4 index = texelFetch(_MainTex, texel, 0);
    if (index.a < 0.5) return -1;
    int best = 0;
    float nearest = 1e9;
    for (int k = 0; k < 6; k++)
    {
        vec3 d = index.rgb - Palette[k];
        float distance = dot(d, d);
        if (distance < nearest) { nearest = distance; best = k; }
    }
    return best;
}

vec4 slotPicture(int slot, vec2 mm, vec2 mmDx, vec2 mmDy)
{
    vec2 size = _Size[slot].xy;
    if (size.x <= 0.0 || size.y <= 0.0) size = _MainSize.xy;
    vec2 t = fract(mm / size), dx = mmDx / size, dy = mmDy / size;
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
    vec2 mm = fragTexCoord * _MainSize.xy;
    vec2 mmDx = dFdx(mm), mmDy = dFdy(mm);
    int region = regionAt(mm);
    // a joint within half the grout width: a neighbour there belongs to another region
    float reach = _ZuanFengWidth * 0.5;
    float grout = 0.0;
    if (region >= 0 && reach > 0.0)
    {
        const vec2 around[8] = vec2[8](vec2(1, 0), vec2(-1, 0), vec2(0, 1), vec2(0, -1),
                                       vec2(0.7071, 0.7071), vec2(-0.7071, 0.7071), vec2(0.7071, -0.7071), vec2(-0.7071, -0.7071));
        for (int k = 0; k < 8; k++)
            if (regionAt(mm + around[k] * reach) != region) grout = 1.0;
    }
    vec4 picture = slotPicture(max(region, 0), mm, mmDx, mmDy);
    vec4 surface = paved(picture, grout, 1.0);
    finalColor = region < 0 ? vec4(0.0) : surface;
}
