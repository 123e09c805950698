using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using static Tessera.Render.Tests.Shaders.PavingScene;

namespace Tessera.Render.Tests.Shaders;

/// <summary>
/// A three-slab continuous plan laid on the sample living room's floor and shot with the room's
/// camera: the slabs lie as the board shows them, the first farthest and the last nearest, each
/// picture upright and unmirrored, so veining drawn across the slabs runs on as on the board.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleRoomSlabTests
{
    private const int ShotSize = 900;

    [WindowFact]
    public void The_three_slab_plan_lies_on_the_floor_as_on_the_board_seen_from_the_room_camera()
    {
        var (loop, room, camera) = SampleRooms.Enter(0);
        room.GetComponentInChildren<Tessera.App.Design.Viewing.PictureOverlay>()!.EffectEnable(false);
        loop.Step(2);
        var catalogue = SampleRooms.Samples.Value;

        // slab 1 one colour, slab 2 its top half green and bottom half yellow, slab 3 its left half blue and right half cyan
        var cyan = new Color(0.1f, 0.8f, 0.85f);
        var plan = catalogue.Plans.Single(p => p.Name == "大板连纹 3片竖铺");
        GlobalData.cutPaveMaterialData = new CutPave
        {
            pavesType = plan.Type, pavesColorCount = 3, cutX = 1, cutY = 1, pavesName = plan.Name,
            materialImgId = ["1", "2", "3"], materialWidth = [900, 900, 900], materialHeight = [900, 900, 900], rotate = ["", "", ""],
            pavesJsonInfos = plan.Cells.Select(c => new Layout
            {
                materialIndex = c.MaterialIndex, directionIndex = c.DirectionIndex, startPosX = c.StartPosX, startPosY = c.StartPosY,
                endPosX = c.EndPosX, endPosY = c.EndPosY, startAreaX = c.StartAreaX, startAreaY = c.StartAreaY, fengType = c.FengType,
            }).ToList(),
        };
        var pictures = new PlanPictures([Texture2D.Solid(8, 8, Red), TopAndBottom(Green, Yellow), Halves(Blue, cyan)], null);
        var floor = room.GetComponentsInChildren<MaterialOperation>().Single(s => s.name == "Floor_01");
        floor.SetTextureControl(GlobalData.cutPaveMaterialData, pictures);
        var group = room.GetComponentsInChildren<MaterialOperation>().Where(s => s.nowGroupNum == floor.nowGroupNum).ToList();
        // only the floor is drawn, so nothing in the room hides a slab
        foreach (var renderer in room.GetComponentsInChildren<MeshRenderer>())
            renderer.enabled = group.Any(s => s.gameObject == renderer.gameObject);
        camera.transform.localEulerAngles = new Vector3(30, camera.transform.localEulerAngles.Y, 0);
        var shot = TestScene.Shoot(camera, ShotSize);

        // one uv unit is one repeat of the plan: slab 1 its top third, slab 3 its bottom third; each
        // point is looked at where a repeat shows it nearest the middle of the view (the floor's two
        // strips are shallower than a repeat, so some points lie off the middle of their slab)
        var views = group.Select(s => new SurfaceView(s, camera)).ToList();
        (SurfaceView View, Vector3 World) Showing(Vector2 inRepeat) => views
            .SelectMany(v => v.Showing(inRepeat).Select(w => (View: v, World: w)))
            .MinBy(p => Vector2.Distance(Flat(camera.WorldToScreenPoint(p.World)), new Vector2(ShotSize / 2f)));
        // the room's baked light shades the floor unevenly: each point is told by its hue alone
        Color[] colours = [Red, Green, Yellow, Blue, cyan];
        string[] names = ["red", "green", "yellow", "blue", "cyan"];
        string Seen(Vector2 inRepeat)
        {
            var (r, g, b) = shot.AtWorld(Showing(inRepeat).World);
            var hue = Vector3.Normalize(new Vector3(r, g, b));
            return names[Enumerable.Range(0, colours.Length)
                .MaxBy(k => Vector3.Dot(hue, Vector3.Normalize(new Vector3(colours[k].r, colours[k].g, colours[k].b))))];
        }
        Assert.Equal("red", Seen(new Vector2(0.5f, 0.72f)));
        Assert.Equal("green", Seen(new Vector2(0.5f, 0.62f)));
        Assert.Equal("yellow", Seen(new Vector2(0.5f, 0.42f)));
        Assert.Equal("blue", Seen(new Vector2(0.25f, 1f / 6f)));
        Assert.Equal("cyan", Seen(new Vector2(0.75f, 1f / 6f)));

        // and as the camera sees the floor: up the plan is away from the camera, its right on the right
        var (view, middle) = Showing(new Vector2(0.5f, 0.5f));
        var uv = view.UvOf(middle);
        var here = Flat(camera.WorldToScreenPoint(middle));
        var ahead = Flat(camera.WorldToScreenPoint(view.WorldAt(uv + new Vector2(0f, 0.05f)))) - here;
        var aside = Flat(camera.WorldToScreenPoint(view.WorldAt(uv + new Vector2(0.05f, 0f)))) - here;
        Assert.True(ahead.Y > Math.Abs(ahead.X), $"up the plan runs up the view, not {ahead}");
        Assert.True(aside.X > Math.Abs(aside.Y), $"the plan's right runs right in the view, not {aside}");
    }

    private static Vector2 Flat(Vector3 screen) => new(screen.X, screen.Y);

    /// <summary>A tile picture whose top half (as seen) is one colour and bottom half another.</summary>
    private static Texture2D TopAndBottom(Color top, Color bottom)
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var c = y < size / 2 ? top : bottom;
            int i = (y * size + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R8, c.G8, c.B8, 255);
        }
        return new Texture2D(size, size, px, "top-bottom");
    }

    /// <summary>
    /// A planar surface seen by a camera: its texture coordinates are an affine map of its local x and
    /// y, found from three of its vertices that span it.
    /// </summary>
    private sealed class SurfaceView
    {
        private readonly MaterialOperation _floor;
        private readonly Camera _camera;
        private readonly Matrix3x2 _toUv, _toLocal;
        private readonly float _z;

        public SurfaceView(MaterialOperation floor, Camera camera)
        {
            _floor = floor;
            _camera = camera;
            var v = floor.mesh!.vertices;
            var uv = floor.mesh.uv;
            int a = 0, b = 1, c = 2;
            float Area(int i, int j, int k) => MathF.Abs((v[j].X - v[i].X) * (v[k].Y - v[i].Y) - (v[k].X - v[i].X) * (v[j].Y - v[i].Y));
            for (int k = 2; k < v.Length; k++) if (Area(a, b, k) > Area(a, b, c)) c = k;
            // local = (s, t) in the vertices' frame, uv = the same (s, t) in the coordinates' frame
            var local = new Matrix3x2(v[b].X - v[a].X, v[b].Y - v[a].Y, v[c].X - v[a].X, v[c].Y - v[a].Y, v[a].X, v[a].Y);
            var tex = new Matrix3x2(uv[b].X - uv[a].X, uv[b].Y - uv[a].Y, uv[c].X - uv[a].X, uv[c].Y - uv[a].Y, uv[a].X, uv[a].Y);
            Assert.True(Matrix3x2.Invert(local, out var fromLocal));
            _toUv = fromLocal * tex;
            Assert.True(Matrix3x2.Invert(_toUv, out _toLocal));
            _z = v[a].Z;
        }

        public Vector3 WorldAt(Vector2 uv) => _floor.transform.TransformPoint(new Vector3(Vector2.Transform(uv, _toLocal), _z));

        public Vector2 UvOf(Vector3 world)
        {
            var local = _floor.transform.InverseTransformPoint(world);
            return Vector2.Transform(new Vector2(local.X, local.Y), _toUv);
        }

        /// <summary>The places of <paramref name="inRepeat"/>, one a repeat, that the camera sees on this surface.</summary>
        public IEnumerable<Vector3> Showing(Vector2 inRepeat)
        {
            for (int i = -12; i <= 12; i++)
            for (int j = -12; j <= 12; j++)
            {
                var world = WorldAt(new Vector2(i, j) + inRepeat);
                var screen = _camera.WorldToScreenPoint(world);
                // a margin keeps the point clear of the surface's and the shot's edges
                if (screen.Z <= 0f || Math.Min(screen.X, screen.Y) < 20f || Math.Max(screen.X, screen.Y) > ShotSize - 20f) continue;
                if (OnSurface(world, 0.05f)) yield return world;
            }
        }

        /// <summary>Is the point on the surface, at least <paramref name="margin"/> metres inside it?</summary>
        private bool OnSurface(Vector3 world, float margin)
        {
            var mesh = _floor.mesh!;
            var v = mesh.vertices;
            var triangles = mesh.triangles;
            for (float dx = -margin; dx <= margin; dx += margin)
            for (float dz = -margin; dz <= margin; dz += margin)
            {
                var p = _floor.transform.InverseTransformPoint(world + new Vector3(dx, 0f, dz));
                bool inside = false;
                for (int t = 0; t < triangles.Length && !inside; t += 3)
                    inside = InTriangle(new Vector2(p.X, p.Y), v[triangles[t]], v[triangles[t + 1]], v[triangles[t + 2]]);
                if (!inside) return false;
            }
            return true;
        }

        private static bool InTriangle(Vector2 p, Vector3 a, Vector3 b, Vector3 c)
        {
            float Side(Vector3 from, Vector3 to) => (to.X - from.X) * (p.Y - from.Y) - (to.Y - from.Y) * (p.X - from.X);
            float s1 = Side(a, b), s2 = Side(b, c), s3 = Side(c, a);
            return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        }
    }
}
