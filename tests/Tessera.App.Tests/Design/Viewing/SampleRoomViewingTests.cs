/*
 * Loads the first sample room's bundle, brings its template to life and checks that the overlay,
 * its two cameras and the backdrop arrive wired together. Component types are registered before
 * the bundle is read, and the template is linked before it is instantiated. Two frames then run
 * before anything is inspected, so the components have had time to set themselves up.
 */
using Tessera.App.Design.Capture;
using Tessera.App.Design.Viewing;
using Tessera.App.Paving;
using Tessera.Content;
using Tessera.Engine.Bundles;
using Tessera.Engine.Logging;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Tests.Design.Viewing;

/// <summary>A sample room's overlay, overlay cameras and backdrop, as the room bundle carries them.</summary>
public sealed class SampleRoomViewingTests
{
    [Fact]
    public void A_sample_room_comes_with_its_overlay_pictures_and_backdrop_strengths()
    {
        Log.Start(Directory.CreateTempSubdirectory("tessera-room-viewing-").FullName);
        var loop = new TestLoop();
        RoomComponents.Register();
        var room = SampleCatalogue.BesideProgram().Rooms[0];
        using var bundle = AssetBundle.LoadFromBytes(room.Bundle.Bytes, room.Bundle.FileName).Value!;
        var template = bundle.LoadAsset(bundle.TemplateAssetName!);
        Assert.True(template.IsSuccess, template.Error?.ToString());

        RoomComponents.Link(template.Value!);
        var live = SceneObject.Instantiate(template.Value!);
        loop.Step(2);

        var overlay = Assert.Single(live.GetComponentsInChildren<PictureOverlay>());
        Assert.True(overlay.bEnable);
        var cameras = overlay.gameObject.GetComponentsInChildren<FOVChange>();
        // Sorting and then reversing the names makes the comparison independent of the cameras'
        // order in the hierarchy.
        Assert.Equal([RoomConventions.ShadowCamera, RoomConventions.ReflectionCamera], cameras.Select(c => c.name).Order().Reverse());
        Assert.NotNull(overlay.sTexture);
        Assert.NotNull(overlay.rTexture);
        Assert.Same(cameras.Single(c => c.name == RoomConventions.ShadowCamera).renderT, overlay.sTexture);
        // the reflection picture is the room mirrored in its floor; the shadow picture is no mirror
        var mirror = cameras.Single(c => c.name == RoomConventions.ReflectionCamera).GetComponent<Camera>()!;
        // A plane with normal (0, 1, 0) and distance 0 is the floor at height 0.
        Assert.Equal(new System.Numerics.Plane(System.Numerics.Vector3.UnitY, 0), mirror.mirrorPlane);
        // 1 << 0 is 1, so the mirror camera draws layer 0 alone.
        Assert.Equal(1 << 0, mirror.cullingMask);
        Assert.Null(cameras.Single(c => c.name == RoomConventions.ShadowCamera).GetComponent<Camera>()!.mirrorPlane);

        var background = Assert.Single(live.GetComponentsInChildren<SurfaceBackground_VR>());
        Assert.Equal("surface", background.gameObject.tag);
        // The strengths are the materials' alpha values: 1 for shadows and 0.5 for reflections.
        Assert.All(background.shadow_Material_Array, m => Assert.Equal(1f, m!.color.a));
        Assert.All(background.reflect_Material_Array, m => Assert.Equal(0.5f, m!.color.a));
        Assert.Same(overlay.gameObject, background.camers);
    }
}
