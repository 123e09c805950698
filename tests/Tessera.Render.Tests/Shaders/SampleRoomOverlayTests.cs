using Tessera.App.Design.Viewing;

namespace Tessera.Render.Tests.Shaders;

/// <summary>The reflection overlay over the sample rooms as the editing screen shows them after entry.</summary>
[Collection(WindowCollection.Name)]
public sealed class SampleRoomOverlayTests
{
    public static TheoryData<int> Rooms() => new(Enumerable.Range(0, SampleRooms.Samples.Value.Rooms.Count));

    [WindowTheory]
    [MemberData(nameof(Rooms))]
    public void Walls_keep_their_own_colours_under_the_reflection_overlay(int room)
    {
        var (loop, live, camera) = SampleRooms.Enter(room);
        var overlay = live.GetComponentInChildren<PictureOverlay>()!;
        Assert.Equal((0.8f, 1f), (overlay.intensityR, overlay.intensityS));
        Assert.NotNull(overlay.Effect);
        var overlaid = TestScene.Shoot(camera, 256);
        overlay.EffectEnable(false);
        loop.Step();
        var plain = TestScene.Shoot(camera, 256);

        // the upper quarter of the entry view is walls and ceiling: nothing there mirrors
        double brighter = 0;
        int samples = 0;
        for (int y = 192; y < 256; y += 2)
        for (int x = 0; x < 256; x += 2)
        {
            var (r, g, b) = overlaid.At(x, y);
            var (r0, g0, b0) = plain.At(x, y);
            brighter += (r - r0 + g - g0 + b - b0) / 3.0;
            samples++;
        }
        Assert.True(brighter / samples < 8, $"room {room}: walls {brighter / samples:0.0} levels brighter under the overlay");
    }
}
