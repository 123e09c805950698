using System.Numerics;
using Tessera.Engine.Rendering;
using static Tessera.Render.Tests.Shaders.PavingScene;

namespace Tessera.Render.Tests.Shaders;

[Collection(WindowCollection.Name)]
public sealed class MofangTests
{
    [WindowFact]
    public void Checkerboard_alternates_the_two_tiles_turns_the_second_and_grouts_every_cell()
    {
        _ = TestScene.NewWorld();
        // _MainSize left from an earlier plan (800 mm) sets the uv unit; the cells are the 600 mm slot tiles
        var material = Paving("Cut/Mofang", 3, new Vector4(800, 800, 0, 0));
        material.SetTexture("_Tex1", Halves(Blue, Green));
        material.SetTexture("_Tex2", Halves(Red, Yellow));
        material.SetVector("_Size1", new Vector4(600, 600, 0, 0));
        material.SetVector("_Size2", new Vector4(600, 600, 0, 0));
        var shot = ShootFloor(material, 1.2f, 0.8f);
        float shade = ShadeOf(shot.AtMm(150, 300), Blue);

        // first cell: slot 1 as it is, its left half blue
        AssertLit(shot.AtMm(450, 300), Green, shade, "first cell, right half");
        // its neighbours across and up: slot 2 turned a quarter turn, so its left half now lies along the bottom
        AssertLit(shot.AtMm(900, 150), Red, shade, "second cell, bottom half");
        AssertLit(shot.AtMm(900, 450), Yellow, shade, "second cell, top half");
        AssertLit(shot.AtMm(300, 750), Red, shade, "cell above the first, bottom half");
        AssertLit(shot.AtMm(300, 1050), Yellow, shade, "cell above the first, top half");
        // diagonal: slot 1 again
        AssertLit(shot.AtMm(750, 900), Blue, shade, "diagonal cell, left half");
        AssertLit(shot.AtMm(1050, 900), Green, shade, "diagonal cell, right half");
        // 3 mm grout on every 600 mm cell edge, none 4 mm beside it
        AssertLit(shot.AtMm(600, 150), GroutColour, shade, "grout between cells across");
        AssertLit(shot.AtMm(150, 600), GroutColour, shade, "grout between cells up");
        AssertLit(shot.AtMm(604, 150), Red, shade, "4 mm into the second cell");
    }

    [WindowFact]
    public void A_single_slot_checkerboard_turns_its_one_tile_in_every_other_cell()
    {
        _ = TestScene.NewWorld();
        var material = Paving("Cut/Mofang", 0, new Vector4(600, 600, 0, 0));
        material.SetTexture("_Tex1", Halves(Blue, Green));
        material.SetVector("_Size1", new Vector4(600, 600, 0, 0));
        var shot = ShootFloor(material, 1.2f, 0.6f);
        float shade = ShadeOf(shot.AtMm(150, 300), Blue);
        AssertLit(shot.AtMm(450, 300), Green, shade, "first cell, right half");
        AssertLit(shot.AtMm(900, 150), Blue, shade, "second cell turned, bottom half");
        AssertLit(shot.AtMm(900, 450), Green, shade, "second cell turned, top half");
    }
}
