using SkiaSharp;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.Content;
using Tessera.Engine.Bundles;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Render.Tests.Shaders;

/// <summary>
/// The sample living room prepared by the scene entry and its floor group paved through the paving
/// engine with a sample plan of each type, shot with the room's camera. The shots are kept in the
/// temporary folder "tessera-room-shots" for looking at.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleRoomPavingTests
{
    public static TheoryData<string> PlanTypes() => new(Tessera.Content.PlanTypes.Cut, Tessera.Content.PlanTypes.Mofang,
        Tessera.Content.PlanTypes.Pinhua, Tessera.Content.PlanTypes.Layout, Tessera.Content.PlanTypes.CutLayout);

    [WindowTheory]
    [MemberData(nameof(PlanTypes))]
    public void A_floor_group_paved_with_a_sample_plan_shows_its_tiles(string type)
    {
        var (_, room, camera) = SampleRooms.Enter(0);
        var catalogue = SampleRooms.Samples.Value;
        // the floor's own tiles are measured: the room overlay's shadow and reflection would soften them
        room.GetComponentInChildren<Tessera.App.Design.Viewing.PictureOverlay>()!.EffectEnable(false);

        var plan = catalogue.Plans.First(p => p.Type == type && p.ColorCount >= (type is Tessera.Content.PlanTypes.Cut or Tessera.Content.PlanTypes.CutLayout ? 1 : 2));
        // tiles that look nothing alike, so each slot can be told apart in the shot
        var products = new[] { "黑白根", "北美橡木", "粉色水磨石", "青石板岩", "大花绿", "米黄板岩" }
            .Select(look => catalogue.Products.First(p => p.Name.Contains(look))).Take(plan.ColorCount).ToList();
        var record = new CutPave
        {
            pavesType = plan.Type, pavesColorCount = plan.ColorCount, cutX = plan.CutX, cutY = plan.CutY, pavesName = plan.Name,
            materialImgId = products.Select(p => p.Picture.FileName).ToArray(),
            materialWidth = products.Select(p => p.Width).ToArray(),
            materialHeight = products.Select(p => p.Height).ToArray(),
            pavesJsonInfos = plan.Cells.Select(c => new Layout
            {
                materialIndex = c.MaterialIndex, directionIndex = c.DirectionIndex, startPosX = c.StartPosX, startPosY = c.StartPosY,
                endPosX = c.EndPosX, endPosY = c.EndPosY, startAreaX = c.StartAreaX, startAreaY = c.StartAreaY, fengType = c.FengType,
            }).ToList(),
        };
        GlobalData.cutPaveMaterialData = record;
        // the images as the image cache hands them over, without the network
        var pictures = new PlanPictures(products.Select(p => (Texture2D?)Texture2D.Decode(p.Picture.Bytes)).ToArray(),
            plan.ColorFile is { } index ? Texture2D.Decode(index.Bytes) : null);
        camera.transform.localEulerAngles = new System.Numerics.Vector3(35, camera.transform.localEulerAngles.Y, 0);
        var unpaved = TestScene.Shoot(camera, 768);

        var floor = room.GetComponentsInChildren<MaterialOperation>().First(s => s.name == "Floor_01");
        floor.SetTextureControl(record, pictures);
        foreach (var s in room.GetComponentsInChildren<MaterialOperation>().Where(s => s.nowGroupNum == floor.nowGroupNum))
        {
            s.currentMaterial!.SetFloat("_ZuanFengWidth", 2);
            s.currentMaterial.SetColor("_ZuanFengColor", new Color(0.95f, 0.95f, 0.93f));
        }

        var shot = TestScene.Shoot(camera, 768);
        Keep(shot, type);

        // the floor between the inlay and the far wall: repaved nearly everywhere, and showing the
        // sharp edges of tiles, joints and veins that a smoothly lit single colour does not have
        int changed = 0, samples = 0, edges = 0;
        for (int y = 470; y < 590; y += 6)
            for (int x = 8; x < 752; x += 8)
            {
                var (r, g, b) = shot.At(x, y);
                var (r0, g0, b0) = unpaved.At(x, y);
                var (r1, g1, b1) = shot.At(x + 4, y);
                samples++;
                if (Math.Abs(r - r0) + Math.Abs(g - g0) + Math.Abs(b - b0) > 40) changed++;
                if (Math.Abs(r - r1) + Math.Abs(g - g1) + Math.Abs(b - b1) > 90) edges++;
            }
        Assert.True(changed > samples / 3, $"{type}: {changed} of {samples} floor samples changed");
        // a single colour, smoothly lit, has next to none; the sample stones, veined softly, about one in thirty
        Assert.True(edges > samples / 40, $"{type}: {edges} sharp edges in {samples} floor samples");
    }

    /// <summary>
    /// The sample marble printed with four faces, listed as the catalogue answer lists it and laid
    /// on the room's floor: tiles at different places show different faces, some the first one
    /// still, and each shows the same on the next frame and when the plan is laid again.
    /// </summary>
    [WindowFact]
    public void A_floor_paved_with_a_sample_tile_of_several_faces_shows_them_by_place_and_keeps_them()
    {
        var (loop, room, camera) = SampleRooms.Enter(0);
        var catalogue = SampleRooms.Samples.Value;
        room.GetComponentInChildren<Tessera.App.Design.Viewing.PictureOverlay>()!.EffectEnable(false);
        var product = catalogue.Products.First(p => p.Faces is { Count: 3 });
        var plan = catalogue.Plans.First(p => p.Type == Tessera.Content.PlanTypes.Cut && p.ColorCount == 1);
        ListedProducts.Looks.Remember(ServiceJson.Decode<Datum>(
            $$"""{"productFileId":"{{product.Picture.FileName}}","faces":[{{string.Join(",", product.Faces!.Select(f => $"\"{f.FileName}\""))}}]}"""));
        var record = new CutPave
        {
            pavesType = plan.Type, pavesColorCount = 1, cutX = 1, cutY = 1, pavesName = plan.Name,
            materialImgId = [product.Picture.FileName], materialWidth = [product.Width], materialHeight = [product.Height],
        };
        var first = Texture2D.Decode(product.Picture.Bytes)!;
        var faces = product.Faces!.Select(f => Texture2D.Decode(f.Bytes)!).ToArray();
        var floor = room.GetComponentsInChildren<MaterialOperation>().First(s => s.name == "Floor_01");
        var look = new System.Numerics.Vector3(35, camera.transform.localEulerAngles.Y, 0);
        // a frame on, from the camera looking down at the floor
        Pixels Shot()
        {
            loop.Step();
            camera.transform.localEulerAngles = look;
            return TestScene.Shoot(camera, 768);
        }

        var unpaved = Shot();
        floor.SetTextureControl(record, new PlanPictures([first], null));
        var oneFace = Shot();
        floor.SetTextureControl(record, new PlanPictures([first], null, faces));
        var varied = Shot();
        Assert.Equal(varied.Rgba, Shot().Rgba);
        floor.SetTextureControl(record, new PlanPictures([first], null, faces));
        Assert.Equal(varied.Rgba, Shot().Rgba);

        // around the middle of each tile of the floor in view, where its uv (in tiles) says it lies:
        // the faces are pieces of one stone, alike in colour, told apart by where their veins run
        int differs = 0, same = 0;
        const int reach = 8;
        var group = room.GetComponentsInChildren<MaterialOperation>().Where(s => s.nowGroupNum == floor.nowGroupNum);
        foreach (var middle in group.SelectMany(TileMiddles))
        {
            var at = camera.WorldToScreenPoint(middle);
            int x = (int)at.X, y = (int)at.Y;
            if (at.Z <= 0 || x < reach || y < reach || x >= 768 - reach || y >= 768 - reach) continue;
            // furniture and the rug in front of a tile show in every shot alike
            if (Difference(oneFace, unpaved, x, y, reach) < 3) continue;
            if (Difference(varied, oneFace, x, y, reach) > 3) differs++;
            else same++;
        }
        Assert.True(differs >= 3, $"{differs} tiles in view show another face than the first ({same} the first)");
        Assert.True(same >= 1, $"no tile in view shows the first face ({differs} others)");
    }

    /// <summary>The mean difference of two shots' colours over a square around a point.</summary>
    private static double Difference(Pixels a, Pixels b, int x, int y, int reach)
    {
        double sum = 0;
        for (int dy = -reach; dy <= reach; dy++)
        for (int dx = -reach; dx <= reach; dx++)
        {
            var (r, g, bl) = a.At(x + dx, y + dy);
            var (r0, g0, b0) = b.At(x + dx, y + dy);
            sum += Math.Abs(r - r0) + Math.Abs(g - g0) + Math.Abs(bl - b0);
        }
        return sum / ((2 * reach + 1) * (2 * reach + 1));
    }

    /// <summary>World points of the middles of the whole tiles a surface's uv (one unit a tile) covers.</summary>
    private static IEnumerable<System.Numerics.Vector3> TileMiddles(MaterialOperation surface)
    {
        var mesh = surface.GetComponent<MeshFilter>()!.sharedMesh!;
        var model = surface.transform.localToWorldMatrix;
        var (v, uv, tris) = (mesh.vertices, mesh.uv, mesh.triangles);
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var (a, b, c) = (uv[tris[t]], uv[tris[t + 1]], uv[tris[t + 2]]);
            var min = System.Numerics.Vector2.Min(a, System.Numerics.Vector2.Min(b, c));
            var max = System.Numerics.Vector2.Max(a, System.Numerics.Vector2.Max(b, c));
            for (int i = (int)MathF.Floor(min.X); i <= (int)MathF.Floor(max.X); i++)
            for (int j = (int)MathF.Floor(min.Y); j <= (int)MathF.Floor(max.Y); j++)
            {
                var p = new System.Numerics.Vector2(i + 0.5f, j + 0.5f);
                // barycentric weights of p in the triangle's uv
                float d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
                if (MathF.Abs(d) < 1e-9f) continue;
                float wa = ((b.Y - c.Y) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Y)) / d;
                float wb = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / d;
                float wc = 1 - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0) continue;
                var local = wa * v[tris[t]] + wb * v[tris[t + 1]] + wc * v[tris[t + 2]];
                yield return System.Numerics.Vector3.Transform(local, model);
            }
        }
    }

    private static void Keep(Pixels shot, string type)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessera-room-shots");
        Directory.CreateDirectory(folder);
        using var bitmap = new SKBitmap(new SKImageInfo(shot.Width, shot.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(shot.Rgba, 0, bitmap.GetPixels(), shot.Rgba.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(folder, type + ".png"), data.ToArray());
    }
}
