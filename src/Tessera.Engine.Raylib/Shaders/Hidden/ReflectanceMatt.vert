#include "Hidden/Reflectance.vert"
// the same vertex stage as the reflecting share's, so depths match to the bit
