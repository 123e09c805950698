/*
 * Turns a room bundle of the sample catalogue into a live scene object with its camera, ready for
 * a render test to draw. Enter starts a new world, sets the shaders and components around the
 * scene entry, has the entry prepare the bundle's template, and only then instantiates it. The
 * catalogue is built on first use and reused by later calls, while the world is new on each one.
 */
using Tessera.App.App;
using Tessera.App.Paving;
using Tessera.Content;
using Tessera.Engine.Bundles;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Render.Tests.Shaders;

/// <summary>A sample room prepared by the scene entry and made live, as the package loader does.</summary>
internal static class SampleRooms
{
    public static readonly Lazy<Catalogue> Samples = new(SampleCatalogue.Build);

    public sealed record Entered(TestLoop Loop, SceneObject Room, Camera Camera);

    public static Entered Enter(int roomIndex)
    {
        var loop = TestScene.NewWorld();
        GlobalData.cutShader = Shader.Find("Cut/CutGrid");
        GlobalData.mofangShader = Shader.Find("Cut/Mofang");
        GlobalData.pinhuaShader = Shader.Find("Cut/Pinhua");
        GlobalData.layoutShader = Shader.Find("Cut/Layout");
        GlobalData.cutLayoutShader = Shader.Find("Cut/CutLayout");
        new SceneObject("VRSceneManager").AddComponent<VRSceneManager>();
        var entry = new SceneObject("LoadScene").AddComponent<LoadScene>();

        var bundle = AssetBundle.LoadFromBytes(Samples.Value.Rooms[roomIndex].Bundle.Bytes, "room").Value!;
        var template = bundle.LoadAsset(bundle.GetAllAssetNames().Last(n => n.Contains(RoomConventions.PrefabSuffix))).Value!;
        GlobalData.ObjNewScene = template;
        entry.EnterScene(template);
        var room = SceneObject.Instantiate(template);
        // The instantiated room still uses the loaded assets, so only the bundle itself is let go.
        bundle.Unload(keepLoadedObjects: true);
        room.SetActive(true);
        // Held the template during EnterScene; from here on it is the live copy.
        GlobalData.ObjNewScene = room;
        loop.Step(2);
        var camera = room.FindDeep(RoomConventions.RoomCamera)!.GetComponent<Camera>()!;
        return new Entered(loop, room, camera);
    }
}
