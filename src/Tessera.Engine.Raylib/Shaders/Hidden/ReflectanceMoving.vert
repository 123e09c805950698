#include "Hidden/Reflectance.vert"
// the same vertex stage as the blurred share's
