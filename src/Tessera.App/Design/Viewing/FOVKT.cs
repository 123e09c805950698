using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Design.Viewing;

/// <summary>Keeps its camera's field of view equal to that of the camera on its parent object.</summary>
public sealed class FOVKT : Component
{
    protected override void Update()
    {
        if (GetComponent<Camera>() is { } camera && gameObject.parent?.GetComponent<Camera>() is { } parent)
            camera.fieldOfView = parent.fieldOfView;
    }
}
