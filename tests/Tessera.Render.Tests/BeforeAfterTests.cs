using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design.Viewing;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tools.FlowerPieces;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Render.Tests.Shaders;
using EngineCapture = Tessera.Engine.Rendering.Capture;

namespace Tessera.Render.Tests;

/// <summary>
/// The room's own look against the design in the sample living room: its floor paved with a
/// marble plan and grouted, a flower piece laid on it and the lighting changed, then compared.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BeforeAfterTests(WindowFixture fixture)
{
    private static readonly Vector3 Ahead = new(30f, 0f, 0f), Turned = new(20f, 50f, 0f);

    private sealed record Room(SampleRooms.Entered Entered, MaterialOperation Floor)
    {
        public Camera Camera => Entered.Camera;

        /// <summary>The room camera's frame, as the window shows it, from a view (its overlay pictures drawn for it first).</summary>
        public CapturedImage Shot(Vector3 view)
        {
            Camera.transform.localEulerAngles = view;
            // a few still frames: the pictures drawn for the view are smooth again
            Entered.Loop.Step(4);
            return EngineCapture.Frame(Camera);
        }
    }

    private static Room Enter()
    {
        var entered = SampleRooms.Enter(0);
        // the views are set here: the camera's own look-around would carry it back to where it started
        entered.Camera.GetComponent<DragLook>()!.enabled = false;
        entered.Loop.Step(2);
        var floor = entered.Room.GetComponentsInChildren<MaterialOperation>().First(s => s.name == "Floor_01");
        return new Room(entered, floor);
    }

    /// <summary>The design: the floor group paved with a marble and grouted, a cyan flower piece on the floor, lighting brighter.</summary>
    private static void Design(Room room)
    {
        var catalogue = SampleRooms.Samples.Value;
        var product = catalogue.Products.First(p => p.Name.Contains("黑白根"));
        var plan = catalogue.Plans.First(p => p.Type == Tessera.Content.PlanTypes.Cut && p.ColorCount == 1);
        var record = new CutPave
        {
            pavesType = plan.Type, pavesColorCount = 1, cutX = 1, cutY = 1, pavesName = plan.Name,
            materialImgId = [product.Picture.FileName], materialWidth = [product.Width], materialHeight = [product.Height],
        };
        GlobalData.cutPaveMaterialData = record;
        room.Floor.SetTextureControl(record, new PlanPictures([Texture2D.Decode(product.Picture.Bytes)], null));
        foreach (var s in room.Entered.Room.GetComponentsInChildren<MaterialOperation>().Where(s => s.nowGroupNum == room.Floor.nowGroupNum))
            s.currentMaterial!.SetFloat("_ZuanFengWidth", 3);
        GlobalData.defaultMaterial = new Material(GlobalData.cutShader!, "default");
        var centre = room.Floor.transform.TransformPoint(room.Floor.mesh!.bounds.center);
        CreateHP.instance.CreateHP_Single(centre, Vector3.UnitY, false, 1000, 1000, false);
        var overlay = room.Camera.GetComponent<PictureOverlay>()!;
        overlay.intensityR = 0.3f;
        overlay.intensityS = 0.4f;
    }

    /// <summary>How many pixels of the columns [x0, x1) differ between two shots by more than <paramref name="levels"/> in a channel.</summary>
    private static int Differing(CapturedImage a, CapturedImage b, int x0, int x1, int levels = 2)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int count = 0;
        for (int y = 0; y < a.Height; y++)
        for (int x = x0; x < x1; x++)
        {
            int i = (y * a.Width + x) * 4;
            for (int c = 0; c < 3; c++)
                if (Math.Abs(a.Rgba[i + c] - b.Rgba[i + c]) > levels)
                {
                    count++;
                    break;
                }
        }
        return count;
    }

    /// <summary>The room shot from <paramref name="view"/> as it opened and with the design on it, then compared.</summary>
    private static (Room Room, CapturedImage Opened, CapturedImage Designed, BeforeAfter Compare) Compared(Vector3 view)
    {
        var room = Enter();
        var opened = room.Shot(view);
        Design(room);
        var designed = room.Shot(view);
        return (room, opened, designed, BeforeAfter.Begin(room.Camera, room.Entered.Room));
    }

    [WindowFact]
    public void The_rooms_own_look_drawn_while_comparing_is_the_room_as_it_opened()
    {
        Assert.NotNull(fixture.Window);
        var (room, opened, designed, compare) = Compared(Ahead);
        int width = opened.Width;
        // the design is seen: the floor, the piece and the light differ over much of the view
        Assert.True(Differing(opened, designed, 0, width) > opened.Width * opened.Height / 10);

        compare.Split = 1f;
        var own = room.Shot(Ahead);

        Assert.Equal(0, Differing(opened, own, 0, width));
        compare.End();
    }

    [WindowFact]
    public void A_floor_returned_to_its_own_look_after_a_glossy_product_of_several_faces_is_drawn_as_it_opened()
    {
        Assert.NotNull(fixture.Window);
        var room = Enter();
        var opened = room.Shot(Ahead);
        var product = SampleRooms.Samples.Value.Products.First(p => p.Name == "爵士白");
        var pictures = product.Pictures.Select(p => Texture2D.Decode(p.Bytes)!).ToList();
        ListedProducts.Looks.Remember(new Datum { productFileId = product.Picture.FileName, reflect = product.Reflect });
        var record = new CutPave
        {
            pavesType = Tessera.Content.PlanTypes.Cut, pavesColorCount = 1, cutX = 1, cutY = 1,
            materialImgId = [product.Picture.FileName], materialWidth = [product.Width], materialHeight = [product.Height],
        };
        GlobalData.cutPaveMaterialData = record;
        room.Floor.SetTextureControl(record, new PlanPictures([pictures[0]], null, pictures.Skip(1).ToList()));
        Assert.True(Differing(opened, room.Shot(Ahead), 0, opened.Width) > 0);

        room.Floor.RecoverTextureControl(false);

        Assert.Equal(0, Differing(opened, room.Shot(Ahead), 0, opened.Width));
    }

    [WindowTheory]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    public void The_divider_splits_the_view_at_its_position(float split)
    {
        Assert.NotNull(fixture.Window);
        var (room, opened, designed, compare) = Compared(Ahead);
        compare.Split = split;

        var shot = room.Shot(Ahead);

        int at = (int)(split * shot.Width);
        Assert.Equal(0, Differing(opened, shot, 0, at - 1));
        Assert.Equal(0, Differing(designed, shot, at + 1, shot.Width));
        compare.End();
    }

    [WindowFact]
    public void Turning_the_camera_draws_both_halves_again_from_the_new_view()
    {
        Assert.NotNull(fixture.Window);
        var (room, opened, designed, compare) = Compared(Turned);
        var ahead = room.Shot(Ahead);
        Assert.True(Differing(opened, ahead, 0, ahead.Width / 2 - 1) > 0);

        // turned over several frames, as a drag turns it, then still
        int rough = fixture.Scene.PicturesDrawnRough, reduced = fixture.Scene.PicturesDrawnReduced;
        for (int i = 1; i <= 5; i++)
        {
            room.Camera.transform.localEulerAngles = Vector3.Lerp(Ahead, Turned, i / 5f);
            room.Entered.Loop.Step();
        }
        rough = fixture.Scene.PicturesDrawnRough - rough;
        reduced = fixture.Scene.PicturesDrawnReduced - reduced;
        // five pictures a turning frame, drawn rough: the live room's shadow and reflection, the room's
        // own look and its two; all at half size but the look, which is shown as it is beside the live room
        Assert.True(rough > 0);
        Assert.Equal(rough * 4 / 5, reduced);
        var turned = room.Shot(Turned);

        int half = turned.Width / 2;
        Assert.Equal(0, Differing(opened, turned, 0, half - 1));
        Assert.Equal(0, Differing(designed, turned, half + 1, turned.Width));
        compare.End();
    }

    [WindowFact]
    public void The_window_shows_the_new_view_of_both_halves_while_the_camera_turns()
    {
        Assert.NotNull(fixture.Window);
        var (room, _, _, compare) = Compared(Turned);
        CapturedImage Window()
        {
            room.Entered.Loop.Step();
            return fixture.Window!.CaptureFrame();
        }
        room.Shot(Turned);
        var still = Window();
        room.Shot(Ahead);
        var ahead = Window();

        CapturedImage turning = ahead;
        for (int i = 1; i <= 5; i++)
        {
            room.Camera.transform.localEulerAngles = Vector3.Lerp(Ahead, Turned, i / 5f);
            turning = Window();
        }

        // drawn rough while turning, but from the view the camera has: nothing left from before the turn
        int half = still.Width / 2;
        Assert.True(Differing(ahead, still, half + 1, still.Width) > still.Width * still.Height / 10);
        Assert.InRange(MeanApart(turning, still, 0, half - 1), 0, 1);
        Assert.InRange(MeanApart(turning, still, half + 1, still.Width), 0, 1);
        compare.End();
    }

    /// <summary>The mean difference in levels per channel of the columns [x0, x1) between two shots.</summary>
    private static double MeanApart(CapturedImage a, CapturedImage b, int x0, int x1)
    {
        double apart = 0;
        for (int y = 0; y < a.Height; y++)
        for (int x = x0; x < x1; x++)
        for (int c = 0; c < 3; c++)
            apart += Math.Abs(a.Rgba[(y * a.Width + x) * 4 + c] - b.Rgba[(y * a.Width + x) * 4 + c]);
        return apart / (a.Height * (x1 - x0) * 3);
    }

    /// <summary>Every renderer's material and mesh, by identity, with their versions and the mesh's coordinates.</summary>
    private static List<(MeshRenderer, Material?, int, bool, Mesh?, int, Vector2[])> Looks(SceneObject room) =>
        room.GetComponentsInChildren<MeshRenderer>().Select(r =>
        {
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            return (r, r.sharedMaterial, r.sharedMaterial?.Version ?? -1, r.enabled, mesh, mesh?.Version ?? -1, mesh?.uv ?? []);
        }).ToList();

    [WindowFact]
    public void Leaving_the_compare_leaves_the_room_exactly_as_it_was()
    {
        Assert.NotNull(fixture.Window);
        var room = Enter();
        Design(room);
        var designed = room.Shot(Turned);
        var looks = Looks(room.Entered.Room);
        var properties = looks.Select(l => l.Item2?.Properties.ToDictionary()).ToList();

        var compare = BeforeAfter.Begin(room.Camera, room.Entered.Room);
        room.Shot(Ahead);
        room.Camera.transform.localEulerAngles = Turned;
        room.Entered.Loop.Step();
        compare.End();
        var after = room.Shot(Turned);

        var now = Looks(room.Entered.Room);
        Assert.Equal(looks.Count, now.Count);
        for (int i = 0; i < looks.Count; i++)
        {
            var (renderer, material, materialVersion, enabled, mesh, meshVersion, uv) = looks[i];
            Assert.Same(renderer, now[i].Item1);
            Assert.Same(material, now[i].Item2);
            Assert.Equal((materialVersion, enabled, meshVersion), (now[i].Item3, now[i].Item4, now[i].Item6));
            Assert.Same(mesh, now[i].Item5);
            Assert.Equal(uv, now[i].Item7);
            Assert.Equal(properties[i], now[i].Item2?.Properties.ToDictionary());
        }
        Assert.Null(room.Camera.GetComponent<BeforeAfter>());
        Assert.Equal(0, Differing(designed, after, 0, after.Width));
    }
}
