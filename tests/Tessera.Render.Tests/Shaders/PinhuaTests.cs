using System.Numerics;
using Tessera.Engine.Rendering;
using static Tessera.Render.Tests.Shaders.PavingScene;
using static Tessera.Render.Tests.Shaders.PlanMaterials;

namespace Tessera.Render.Tests.Shaders;

[Collection(WindowCollection.Name)]
public sealed class PinhuaTests
{
    [WindowFact]
    public void Inlay_fills_each_region_with_its_slot_and_stays_transparent_outside_its_index_picture()
    {
        _ = TestScene.NewWorld();
        // the roundel: a red band (slot 1) round a green disc (slot 2) of radius 468 mm in a 1200 mm square
        var plan = Sample("圆环拼花");
        var index = Texture2D.Decode(plan.ColorFile!.Bytes, "roundel")!;
        var material = Apply(plan, [new(Halves(Blue, Green), 600, 600), new(Texture2D.Solid(4, 4, Red), 600, 600)], index);
        Assert.Equal(new Vector4(1200, 1200, 0, 0), material.GetVector("_MainSize"));
        Assert.Equal(Shader.TransparentQueue, material.renderQueue);
        material.SetFloat("_ZuanFengWidth", 3);
        material.SetColor("_ZuanFengColor", GroutColour);
        TestScene.Draw(TestScene.Floor(0, 0, 1.2f, 1.2f), TestScene.Standard(Yellow), "floor below");
        PaveFloor(material, 1.2f, new Vector2(1.2f), y: 0.002f);
        var shot = ShootFromAbove(1.2f, 2048);
        float shade = ShadeOf(shot.AtMm(66, 600), Blue);

        AssertLit(shot.AtMm(60, 60), Yellow, shade, "outside the roundel: the floor below");
        AssertLit(shot.AtMm(1140, 1140), Yellow, shade, "outside the roundel, far corner");
        // the band shows slot 1's 600 mm tile at its size: blue at 66 mm, green at 1134 mm (534 mm into the second tile)
        AssertLit(shot.AtMm(1134, 600), Green, shade, "band, right side");
        AssertLit(shot.AtMm(600, 600), Red, shade, "disc centre");
        AssertLit(shot.AtMm(600, 900), Red, shade, "disc, upper part");
        // a 3 mm joint between band and disc (near 132 mm), band and disc either side of it
        var across = Enumerable.Range(0, 25).Select(k => 126 + k * 0.5f).ToArray();
        var groutAt = across.Where(x => IsLit(shot.AtMm(x, 600), GroutColour, shade)).ToArray();
        Assert.InRange(groutAt.Length * 0.5f, 2f, 4f);
        Assert.InRange(groutAt.Average(), 130f, 134f);
        AssertLit(shot.AtMm(126, 600), Blue, shade, "band before the joint");
        AssertLit(shot.AtMm(138, 600), Red, shade, "disc after the joint");
    }
}
