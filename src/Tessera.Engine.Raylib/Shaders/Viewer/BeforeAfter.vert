#include "ZID/PictureOverlay.vert"
