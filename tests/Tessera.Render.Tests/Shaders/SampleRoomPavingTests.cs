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
