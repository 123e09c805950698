using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;

namespace Tessera.App.Paving;

/// <summary>
/// Release of assets nothing references any more, asked for after every application. The requests
/// of one frame (a group of twenty surfaces asks twenty times) are served by one release at the end
/// of that frame, because each release walks the whole heap.
/// </summary>
internal static class UnusedAssets
{
    private static FrameLoop? _pendingOn;

    public static void Release()
    {
        var loop = FrameLoop.Current;
        if (_pendingOn == loop) return;
        _pendingOn = loop;
        ReleaseAtEndOfFrame(loop);
    }

    private static async void ReleaseAtEndOfFrame(FrameLoop loop)
    {
        await Frame.EndOfFrame();
        if (_pendingOn == loop) _pendingOn = null;
        Assets.UnloadUnused();
    }
}
