using System.Numerics;
using Tessera.App.Design.Capture;
using Tessera.App.Design.Viewing;
using Tessera.Engine;
using Tessera.Engine.Loop;
using Tessera.Engine.Raylib.Gpu;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using static Tessera.Render.Tests.Shaders.PavingScene;
using static Tessera.Render.Tests.TestScene;

namespace Tessera.Render.Tests;

/// <summary>
/// Off-screen pictures are kept while nothing they show changes, and drawn again, exactly as a
/// fresh draw would be, after any change to what they show.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeptPictureTests(WindowFixture fixture)
{
    private const int Size = 64;
    private const int ShadowLayer = 8;

    /// <summary>
    /// A textured wall in the middle of the view, the background around it, and a floor that runs
    /// from behind the camera up to the wall; the wall's picture (left half red, right half blue)
    /// repeats once and a half across it.
    /// </summary>
    private static (Camera camera, MeshRenderer wall, MeshRenderer floor, Texture2D picture) Room()
    {
        _ = NewWorld();
        var picture = new Texture2D(2, 1, [255, 0, 0, 255, 0, 0, 255, 255], "halves");
        var material = Standard(Color.white);
        material.mainTexture = picture;
        var mesh = TestScene.Wall(-1, -1, 1, 1, 2);
        mesh.uv = mesh.uv.Select(uv => uv * 1.5f).ToArray();
        var wall = Draw(mesh, material);
        var floor = Draw(Floor(-3, -2, 3, 2, y: -1), Standard(new Color(0.6f, 0.6f, 0.5f)), "floor");
        return (Camera(Vector3.Zero, Vector3.Zero), wall, floor, picture);
    }

    // each change, and whether only the pixels of the meshes it touches are drawn again
    public static TheoryData<string, bool> Changes => new()
    {
        { "material colour", true }, { "object moved", true }, { "mesh texture coordinates", true },
        { "picture pixels", true }, { "picture wrap", true }, { "floor under the camera recoloured", true },
        { "object hidden", false }, { "camera turned", false }, { "field of view", false }, { "background", false },
    };

    private static void Change(string change, Camera camera, MeshRenderer wall, MeshRenderer floor, Texture2D picture)
    {
        switch (change)
        {
            case "material colour": wall.sharedMaterial!.color = new Color(0.2f, 0.9f, 0.3f); break;
            case "object moved": wall.transform.position += new Vector3(0.3f, 0, 0); break;
            case "object hidden": wall.gameObject.SetActive(false); break;
            case "mesh texture coordinates":
                var mesh = wall.GetComponent<MeshFilter>()!.sharedMesh!;
                mesh.uv = mesh.uv.Select(uv => uv + new Vector2(0.5f, 0)).ToArray();
                break;
            case "picture pixels": picture.SetPixels([0, 255, 0, 255, 255, 255, 0, 255]); break;
            case "picture wrap": picture.wrapMode = TextureWrapMode.Clamp; break;
            case "floor under the camera recoloured": floor.sharedMaterial!.color = new Color(0.9f, 0.3f, 0.3f); break;
            case "camera turned": camera.transform.rotation = EngineMath.Euler(0, 8, 0); break;
            case "field of view": camera.fieldOfView = 40; break;
            case "background": camera.backgroundColor = new Color(0.5f, 0.1f, 0.1f); break;
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void A_picture_is_kept_until_what_it_shows_changes_then_drawn_as_afresh(string change, bool inPart)
    {
        var (camera, wall, floor, picture) = Room();
        using var target = new RenderTexture(Size, Size);
        camera.targetTexture = target;
        camera.Render();
        var first = Graphics.ReadPixels(target);

        int kept = fixture.Scene.PicturesKept;
        camera.Render();
        Assert.Equal(kept + 1, fixture.Scene.PicturesKept);
        Assert.Equal(first, Graphics.ReadPixels(target));

        Change(change, camera, wall, floor, picture);
        kept = fixture.Scene.PicturesKept;
        int parts = fixture.Scene.PicturesRedrawnInPart;
        camera.targetTexture = target;
        camera.Render();
        var after = Graphics.ReadPixels(target);

        Assert.Equal(kept, fixture.Scene.PicturesKept);
        Assert.Equal(parts + (inPart ? 1 : 0), fixture.Scene.PicturesRedrawnInPart);
        Assert.NotEqual(first, after);
        Assert.Equal(Shoot(camera, Size).Rgba, after);
    }

    /// <summary>
    /// The main camera with the overlay, and below it the shadow camera of the room, which draws
    /// a shadow-layer quad over the left half of the view into the overlay's shadow picture.
    /// </summary>
    private static (TestLoop loop, Camera camera, Material wall, MeshRenderer shadow) OverlaidRoom()
    {
        var loop = NewWorld();
        var wall = Standard(new Color(0.8f, 0.8f, 0.8f));
        Draw(TestScene.Wall(-2, -2, 2, 2, 2), wall);
        var shadow = Draw(TestScene.Wall(-2, -2, 0, 2, 1), Standard(Color.black), "shadow");
        shadow.gameObject.layer = ShadowLayer;

        var camera = Camera(Vector3.Zero, Vector3.Zero);
        camera.cullingMask = ~(1 << ShadowLayer);
        var overlay = camera.gameObject.AddComponent<PictureOverlay>();
        overlay.bEnable = true;
        var below = new SceneObject(FOVChange.ShadowCamera);
        below.SetParent(camera.gameObject, worldPositionStays: false);
        var shadowCamera = below.AddComponent<Camera>();
        shadowCamera.cullingMask = 1 << ShadowLayer;
        shadowCamera.backgroundColor = Color.white;
        below.AddComponent<FOVChange>();
        return (loop, camera, wall, shadow);
    }

    [WindowFact]
    public void The_overlay_shows_the_scene_and_its_shadow_picture_as_they_change()
    {
        var (loop, camera, wall, shadow) = OverlaidRoom();
        loop.Step(2);
        var before = Shoot(camera, Size);
        Assert.Equal((0, 0, 0), before.At(Size / 4, Size / 2));
        var lit = before.At(3 * Size / 4, Size / 2);
        Assert.True(lit.r > 100, $"the unshadowed half is lit: {lit}");

        // a still frame keeps the shadow picture
        int kept = fixture.Scene.PicturesKept;
        loop.Step();
        Assert.Equal(kept + 1, fixture.Scene.PicturesKept);

        // the shadow moves to the other half: the next frame's shadow picture follows
        shadow.transform.position = new Vector3(2, 0, 0);
        loop.Step();
        var moved = Shoot(camera, Size);
        AssertColor(moved.At(Size / 4, Size / 2), lit, 3, "the half no longer shadowed");
        Assert.Equal((0, 0, 0), moved.At(3 * Size / 4, Size / 2));

        // the scene under the overlay changes between two shots of the same size
        wall.color = new Color(0.4f, 0.4f, 0.4f);
        var darker = Shoot(camera, Size).At(Size / 4, Size / 2);
        Assert.InRange(darker.r, lit.r / 2 - 3, lit.r / 2 + 3);
    }

    [WindowFact]
    public void The_window_shows_through_the_overlay_what_a_fresh_draw_shows_as_the_room_changes_and_settles()
    {
        var (loop, camera, _, shadow) = OverlaidRoom();
        var tile = Standard(new Color(0.2f, 0.4f, 0.9f));
        Draw(TestScene.Wall(0.2f, 0.2f, 0.6f, 0.6f, 1.5f), tile, "tile");

        // a moving picture is drawn rough and at half size, which no fresh draw is: it is only close to one
        void Frame(string when, bool moving = false)
        {
            int reduced = fixture.Scene.PicturesDrawnReduced;
            loop.Step();
            var shown = fixture.Window!.CaptureFrame();
            reduced = fixture.Scene.PicturesDrawnReduced - reduced;
            using var fresh = new RenderTexture(shown.Width, shown.Height);
            camera.targetTexture = fresh;
            camera.Render();
            camera.targetTexture = null;
            var drawn = Graphics.ReadPixels(fresh);
            if (moving)
            {
                // the window's picture and the shadow picture
                Assert.Equal(2, reduced);
                double apart = MeanApart(shown.Rgba, drawn);
                Assert.True(apart < 1, $"the window's picture is {apart:0.00} levels apart from a fresh draw {when} on average");
                return;
            }
            Assert.Equal(0, reduced);
            Assert.True(Rgb(shown.Rgba).SequenceEqual(Rgb(drawn)), $"the window's picture differs from a fresh draw {when}");
        }

        Frame("on the first frame");
        Frame("once the room is still");
        Frame("on a still frame");
        int parts = fixture.Scene.PicturesRedrawnInPart;
        tile.color = new Color(0.9f, 0.8f, 0.1f);
        Frame("after a small surface changed");
        Assert.Equal(parts + 1, fixture.Scene.PicturesRedrawnInPart);
        Frame("on the still frame after it");
        shadow.transform.position = new Vector3(2, 0, 0);
        Frame("after the shadow picture changed");
        Frame("once the shadow is still");
        // a change two frames after the shadow's would make it a moving picture, drawn rough
        Frame("on a still frame after that");
        camera.transform.rotation = EngineMath.Euler(0, 3, 0);
        Frame("while the camera turns");
        camera.transform.rotation = EngineMath.Euler(0, 6, 0);
        Frame("while the camera keeps turning", moving: true);
        Frame("once the camera stopped");
        Frame("on a still frame after that");
    }

    /// <summary>
    /// A tile slid frame after frame, as a dragged pattern is: the window's picture is drawn with one
    /// sample meanwhile, and the first still frame shows, and a capture taken then reads, exactly
    /// what a smooth draw of the room as it stands shows.
    /// </summary>
    [WindowFact]
    public void A_picture_drawn_rough_while_a_tile_slides_is_smooth_again_once_it_stops()
    {
        var (loop, camera, _, _) = OverlaidRoom();
        var tile = Draw(TestScene.Wall(-0.25f, -0.15f, 0.05f, 0.15f, 1.5f), Standard(new Color(0.9f, 0.8f, 0.1f)), "tile");
        byte[] Show() => DrawnFrame(loop);
        var end = new Vector3(0.15f, -0.2f, 0);
        // the room with the tile where the slide ends, drawn smooth
        tile.transform.position = end;
        Show();
        var still = Show();
        var capture = Capture.Frame(camera).Rgba;

        tile.transform.position = Vector3.Zero;
        Show();
        Show();
        Show();
        int rough = fixture.Scene.PicturesDrawnRough;
        byte[] moving = [];
        for (int i = 1; i <= 5; i++)
        {
            tile.transform.position = end * i / 5f;
            moving = Show();
        }
        // the first move is a single change, drawn smooth; from the second on the picture moves
        Assert.Equal(rough + 4, fixture.Scene.PicturesDrawnRough);
        Assert.False(Rgb(moving).SequenceEqual(Rgb(still)), "the moving picture was drawn smooth");

        Assert.True(Rgb(Show()).SequenceEqual(Rgb(still)), "the first still frame differs from a smooth draw");
        Assert.Equal(rough + 4, fixture.Scene.PicturesDrawnRough);

        // a capture taken straight after moving frames is smooth too
        for (int i = 4; i >= 0; i--)
        {
            tile.transform.position = end * i / 5f;
            Show();
        }
        tile.transform.position = end;
        Show();
        Assert.Equal(capture, Capture.Frame(camera).Rgba);
    }

    /// <summary>
    /// The camera turned frame after frame: the overlay's shadow picture turns with it and is drawn
    /// with one sample meanwhile, so its edge is stair-stepped; the first still frame, and a capture
    /// taken straight after a turning frame, show exactly what a smooth draw shows.
    /// </summary>
    [WindowFact]
    public void The_shadow_picture_drawn_rough_while_the_camera_turns_is_smooth_again_once_it_stops()
    {
        var (loop, camera, _, _) = OverlaidRoom();
        byte[] Show() => DrawnFrame(loop);
        var shadowCamera = camera.gameObject.GetComponentsInChildren<FOVChange>().Single().GetComponent<Camera>()!;
        byte[] Shadow() => Graphics.ReadPixels(shadowCamera.targetTexture!);
        // turned up and aside, the shadow's edge runs aslant: its smooth picture has partly covered pixels there
        var end = EngineMath.Euler(4, 10, 0);
        camera.transform.rotation = end;
        Show();
        var still = Show();
        var stillShadow = Shadow();
        var capture = Capture.Frame(camera).Rgba;

        void Turn()
        {
            for (int i = 0; i <= 5; i++)
            {
                camera.transform.rotation = EngineMath.Euler(4 * i / 5f, 10 * i / 5f, 0);
                Show();
            }
        }
        camera.transform.rotation = Quaternion.Identity;
        Show();
        Show();
        Turn();
        Assert.False(Shadow().SequenceEqual(stillShadow), "the shadow picture was drawn smooth while the camera turned");
        Assert.True(Rgb(Show()).SequenceEqual(Rgb(still)), "the first still frame differs from a smooth draw");
        Assert.Equal(stillShadow, Shadow());

        Turn();
        Assert.Equal(capture, Capture.Frame(camera).Rgba);
    }

    /// <summary>
    /// The camera turned frame after frame: the window's picture is drawn at half its size, with all
    /// its samples, and scaled up onto the screen, close to the full-size picture and with the room
    /// where it is; a part sliding is drawn at full size. The first still frame, and a capture taken
    /// straight after a turning frame, are exactly what a room never turned shows.
    /// </summary>
    [WindowFact]
    public void The_window_picture_drawn_half_size_while_the_camera_turns_is_full_size_again_once_it_stops()
    {
        var (loop, camera, _, _) = OverlaidRoom();
        var tile = Draw(TestScene.Wall(0.2f, 0.2f, 0.6f, 0.6f, 1.5f), Standard(new Color(0.2f, 0.4f, 0.9f)), "tile");
        int width = Screen.width, height = Screen.height;
        byte[] Show() => DrawnFrame(loop);
        var end = EngineMath.Euler(4, 10, 0);
        camera.transform.rotation = end;
        Show();
        var still = Show();
        var capture = Capture.Frame(camera).Rgba;

        // from still frames to the end, in five steps; how many pictures were drawn at half size meanwhile
        (byte[] Last, int Reduced) Turn()
        {
            camera.transform.rotation = Quaternion.Identity;
            for (int i = 0; i < 3; i++) Show();
            int before = fixture.Scene.PicturesDrawnReduced;
            byte[] shown = [];
            for (int i = 1; i <= 5; i++)
            {
                camera.transform.rotation = EngineMath.Euler(4 * i / 5f, 10 * i / 5f, 0);
                shown = Show();
            }
            return (shown, fixture.Scene.PicturesDrawnReduced - before);
        }
        var (turning, reduced) = Turn();
        // from the second turning frame on (the first is a single change): the window's picture and the shadow picture
        Assert.Equal(2 * 4, reduced);
        Assert.False(Rgb(turning).SequenceEqual(Rgb(still)), "the turning frame was drawn at full size");
        double apart = MeanApart(turning, still);
        Assert.True(apart < 1, $"the turning frame is {apart:0.00} levels apart from the full-size picture on average");
        var centre = ((height - 1 - height / 2) * width + width / 2) * 4;
        var tileAt = Tessera.Engine.Rendering.Camera.main!.WorldToScreenPoint(new Vector3(0.4f, 0.4f, 1.5f));
        int at = ((height - 1 - (int)tileAt.Y) * width + (int)tileAt.X) * 4;
        for (int c = 0; c < 3; c++)
        {
            Assert.InRange(turning[at + c], still[at + c] - 2, still[at + c] + 2);
            Assert.InRange(turning[centre + c], still[centre + c] - 2, still[centre + c] + 2);
        }

        Assert.True(Rgb(Show()).SequenceEqual(Rgb(still)), "the first still frame differs from a room never turned");
        Turn();
        Assert.Equal(capture, Capture.Frame(camera).Rgba);

        // a tile sliding changes a part of the picture: drawn rough, at full size
        Show();
        Show();
        reduced = fixture.Scene.PicturesDrawnReduced;
        int rough = fixture.Scene.PicturesDrawnRough;
        for (int i = 1; i <= 4; i++)
        {
            tile.transform.position = new Vector3(0.05f * i, 0, 0);
            Show();
        }
        Assert.Equal(rough + 3, fixture.Scene.PicturesDrawnRough);
        Assert.Equal(reduced, fixture.Scene.PicturesDrawnReduced);
    }

    /// <summary>One change after still frames (a tap paving a surface) is no motion: drawn smooth at once.</summary>
    [WindowFact]
    public void A_single_change_after_still_frames_is_drawn_smooth_at_once()
    {
        var (loop, _, _, _) = OverlaidRoom();
        var tile = Draw(TestScene.Wall(0.2f, 0.2f, 0.6f, 0.6f, 1.5f), Standard(new Color(0.9f, 0.8f, 0.1f)), "tile");
        byte[] Show() => DrawnFrame(loop);
        tile.transform.position = new Vector3(0.3f, 0, 0);
        Show();
        var still = Show();
        tile.transform.position = Vector3.Zero;
        Show();
        Show();
        Show();

        int rough = fixture.Scene.PicturesDrawnRough;
        tile.transform.position = new Vector3(0.3f, 0, 0);
        Assert.True(Rgb(Show()).SequenceEqual(Rgb(still)), "a single change was not drawn smooth");
        Assert.Equal(rough, fixture.Scene.PicturesDrawnRough);
    }

    /// <summary>One frame of the loop drawn into the window, read back as the screen shows it.</summary>
    private byte[] DrawnFrame(TestLoop loop)
    {
        loop.Step();
        fixture.Scene.DrawScreen(Screen.width, Screen.height);
        return RenderTarget.Read(0, Screen.width, Screen.height);
    }

    private static IEnumerable<byte> Rgb(byte[] rgba) => rgba.Where((_, i) => i % 4 != 3);

    /// <summary>How far apart two RGBA pictures of one size are, in levels a colour channel on average.</summary>
    private static double MeanApart(byte[] a, byte[] b) => Rgb(a).Zip(Rgb(b), (x, y) => Math.Abs(x - y)).Average();
}
