// Screen colours are sRGB, while light adds, mixes and filters in linear values. Pictures are
// decoded by the GL as they are read (sRGB textures, also the pictures cameras draw); colours given
// as numbers (a material's tint, a mesh's baked light) are decoded here, and what is drawn is
// encoded once as it is written.
vec3 toLinear(vec3 c)
{
    c = clamp(c, 0.0, 1.0);
    return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(0.04045, c));
}

vec3 toScreen(vec3 c)
{
    c = clamp(c, 0.0, 1.0);
    return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c));
}
