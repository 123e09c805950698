using Tessera.Engine.Scene;

namespace Tessera.App.App;

/// <summary>Application state shared by the screens, process-wide, touched on the main thread only.</summary>
public static class GlobalData
{
    /// <summary>The open room: the loaded room template while it is prepared, then the live copy in the world.</summary>
    public static SceneObject? ObjNewScene { get; set; }

    /// <summary>Id of the open room.</summary>
    public static int currentSceneId { get; set; }

    /// <summary>Name of the design being saved, as typed in the save panel.</summary>
    public static string sceneName { get; set; } = "";

    /// <summary>Model number of the design being saved, as typed in the save panel.</summary>
    public static string productNumber { get; set; } = "";
}
