using System.Numerics;
using SkiaSharp;
using Tessera.Content.Pictures;
using Tessera.Content.Rooms;

namespace Tessera.Content.Tests;

/// <summary>A long low piece of furniture, turned, darkens the floor along its own footprint.</summary>
public class TurnedFurnitureTests
{
    private static readonly TileLook Plain = new(TileKind.Plain, SKColors.White, SKColors.White, SKColors.White, 1);

    // A bench 2 m long and 0.4 m deep in the middle of the room, with one lamp straight above it.
    private static RoomBlueprint Room(float width, float depth, float turn) => new(
        "Probe", width, depth, Height: 2.5f, CameraPosition: new(0, 1.5f, depth / 2 - 0.3f), CameraYawDegrees: 0,
        Plain, Plain, FeatureWall: null, Plain, SplitFloor: false, Inlay: (0, 0, 0.5f),
        Windows: [], Panels: [], Curves: [],
        Furniture: [new("Bench", Vector3.Zero, new(2.0f, 0.45f, 0.4f), Vector4.One, TurnDegrees: turn)],
        Lamps: [new(0, 2.4f, 0)]);

    [Theory]
    [InlineData(0f, 0.8f, 0f, 0f, 0.8f)]
    [InlineData(90f, 0f, 0.8f, 0.8f, 0f)]
    [InlineData(-90f, 0f, -0.8f, -0.8f, 0f)]
    public void Shadow_picture_of_an_oblong_room_follows_the_turn(float turn, float underX, float underZ, float besideX, float besideZ)
    {
        const int size = 256;
        var room = Room(4, 2, turn);
        using var shadow = SKBitmap.Decode(Overlays.Shadow(room, size));
        byte At(float x, float z) => shadow.GetPixel((int)((x / room.Width + 0.5f) * size), (int)((z / room.Depth + 0.5f) * size)).Red;
        Assert.True(At(underX, underZ) < 200, $"no shadow under the bench at ({underX}, {underZ}): {At(underX, underZ)}");
        Assert.True(At(besideX, besideZ) > 240, $"shadow beside the bench at ({besideX}, {besideZ}): {At(besideX, besideZ)}");
    }

    [Theory]
    [InlineData(0f, 0.75f, 0f, 0f, 0.75f)]
    [InlineData(90f, 0f, 0.75f, 0.75f, 0f)]
    public void Baked_floor_light_is_darker_under_the_turned_bench_than_as_far_out_beside_it(float turn, float underX, float underZ, float besideX, float besideZ)
    {
        // A square room lit from its middle: the two probes differ only by the bench.
        var floor = BakedLightTests.Light(Room(4, 4, turn), "Floor_01");
        float LightAt(float x, float z) => floor(new Vector3(x, 0, z));
        Assert.True(LightAt(underX, underZ) < LightAt(besideX, besideZ) - 0.1f,
            $"under {LightAt(underX, underZ):0.00}, beside {LightAt(besideX, besideZ):0.00}");
    }
}
