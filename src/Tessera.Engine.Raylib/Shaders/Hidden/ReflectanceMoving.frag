#version 330
// A mirror camera's share of reflection (see Reflectance.glsl) while its picture moves and is drawn
// at half size: the mirror images are read as they are, without the blur and the smaller levels it
// needs. A program of its own: software GL runs every tap of a branch not taken.
#include "Hidden/Reflectance.glsl"

vec3 mirrorImage(sampler2D image, float spread)
{
    return textureLod(image, gl_FragCoord.xy / vec2(textureSize(_MirrorImage, 0)), 0.0).rgb;
}
