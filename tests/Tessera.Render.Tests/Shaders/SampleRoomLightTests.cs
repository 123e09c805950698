using System.Numerics;
using Tessera.App.Design.Viewing;

namespace Tessera.Render.Tests.Shaders;

/// <summary>
/// The light baked into the sample living room as the window draws it: its white marble floor, the
/// window in its right wall and its plain ceiling, shot without the overlay from points that see
/// both probes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleRoomLightTests
{
    [WindowFact]
    public void The_floor_is_lit_more_near_the_window_than_across_the_room()
    {
        Vector3 near = new(2.1f, 0, -0.5f), across = new(-0.7f, 0, -0.5f);
        var (nearLight, acrossLight) = Shoot(new(0.7f, 2.7f, 2.0f), near, across);
        Assert.True(nearLight > acrossLight + 20, $"near the window {nearLight}, across the room {acrossLight}");
    }

    [WindowFact]
    public void The_ceiling_is_darker_in_a_corner_than_in_its_middle()
    {
        Vector3 corner = new(-2.5f, 2.8f, -2.1f), middle = new(-0.6f, 2.8f, -0.6f);
        var (cornerLight, middleLight) = Shoot(new(0.5f, 1.5f, 1.75f), corner, middle);
        Assert.True(cornerLight < middleLight - 10, $"in the corner {cornerLight}, in the middle {middleLight}");
    }

    /// <summary>The brightness (0…255) about two points, seen from a point looking half-way between them.</summary>
    private static (int A, int B) Shoot(Vector3 from, Vector3 a, Vector3 b)
    {
        var (loop, room, camera) = SampleRooms.Enter(0);
        room.GetComponentInChildren<PictureOverlay>()!.EffectEnable(false);
        loop.Step();
        camera.transform.position = from;
        camera.transform.LookAt((a + b) / 2);
        var shot = TestScene.Shoot(camera, 512);
        return (Brightness(shot, a), Brightness(shot, b));
    }

    // the median over a small patch, so that a vein of the marble does not decide it
    private static int Brightness(Pixels shot, Vector3 world)
    {
        var s = shot.Camera.WorldToScreenPoint(world);
        Assert.True(s.Z > 0 && s.X is >= 8 and < 504 && s.Y is >= 8 and < 504, $"{world} is not in the shot ({s})");
        var values = new List<int>();
        for (int y = -6; y <= 6; y++)
        for (int x = -6; x <= 6; x++)
        {
            var (r, g, bl) = shot.At((int)s.X + x, (int)s.Y + y);
            values.Add((r * 3 + g * 6 + bl) / 10);
        }
        values.Sort();
        return values[values.Count / 2];
    }
}
