/*
 * Checks how a pointer cast merges hits from registered interface casters with hits on scene
 * colliders. FixedCanvas stands in for a real canvas: it registers itself while enabled and
 * reports a preset list, so the order of the merged result depends only on the distances and sort
 * orders chosen in the test. Tests call NewWorld first, then add surfaces, canvases and, where the
 * scene should be hit, a main camera.
 */
using System.Numerics;
using Tessera.Engine.Physics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using static Tessera.Engine.Tests.Physics.PhysicsWorld;

namespace Tessera.Engine.Tests.Physics;

[Collection(PhysicsWorld.Name)]
public class PointerRaycastTests
{
    /// <summary>A canvas that reports fixed elements wherever the pointer is.</summary>
    private sealed class FixedCanvas : Component, IPointerRaycaster
    {
        /// <summary>
        /// Filled by Canvas after the component is added; the list is read anew at each cast.
        /// </summary>
        public readonly List<(string name, float distance, int sortOrder)> Elements = new();
        public int Asked;

        public void Raycast(Vector2 screenPoint, Camera? camera, List<PointerHit> results)
        {
            // Counting calls tells a caster that was never asked from one whose hits were dropped
            // later.
            Asked++;
            foreach (var (name, distance, sortOrder) in Elements)
                results.Add(new PointerHit
                {
                    gameObject = new SceneObject(name) { layer = SceneObject.UiLayer },
                    distance = distance,
                    sortOrder = sortOrder,
                    raycaster = this,
                });
        }

        /// <summary>
        /// Tied to enabling, so both SetActive(false) on the object and enabled = false on the
        /// component take the caster out.
        /// </summary>
        protected internal override void OnEnable() => PointerRaycast.Register(this);
        protected internal override void OnDisable() => PointerRaycast.Unregister(this);
    }

    private static Camera MainCamera()
    {
        var o = new SceneObject("Main Camera") { tag = "MainCamera" };
        // At z = -10, the walls at z = 1 and z = 5 are 11 and 15 units away through the screen
        // centre.
        o.transform.position = new Vector3(0, 0, -10);
        return o.AddComponent<Camera>();
    }

    private static FixedCanvas Canvas(params (string, float, int)[] elements)
    {
        var canvas = new SceneObject("Canvas") { layer = SceneObject.UiLayer }.AddComponent<FixedCanvas>();
        canvas.Elements.AddRange(elements);
        return canvas;
    }

    private static readonly Vector2 Centre = new(Screen.width / 2f, Screen.height / 2f);

    private static string[] Names(List<PointerHit> hits) => hits.Select(h => h.gameObject!.name).ToArray();

    [Fact]
    public void Screen_space_interface_comes_before_the_scene_and_world_space_interface_sorts_by_distance()
    {
        NewWorld();
        MainCamera();
        Surface("floor", Quad(20), new Vector3(0, 0, 5));
        Surface("wall", Quad(20), new Vector3(0, 0, 1));
        Canvas(("button", 0f, 0), ("panel", 0f, 0));
        Canvas(("sign", 13f, 0));
        Canvas(("popup", 0f, 10));

        var hits = PointerRaycast.RaycastAll(Centre);
        // Popup leads by its sort order of 10. Button and panel tie at distance 0 and keep the
        // order in which they were reported. Sign has a distance above 0, so it is sorted among
        // the scene hits: wall 11, sign 13, floor 15.
        Assert.Equal(["popup", "button", "panel", "wall", "sign", "floor"], Names(hits));
        Assert.Equal([true, true, true, false, true, false], hits.Select(h => h.isUi));

        var wall = hits[3];
        Assert.Equal(new Vector3(0, 0, 1), wall.worldPosition);
        Assert.Equal(-Vector3.UnitZ, wall.worldNormal);
        Assert.Equal(11f, wall.distance, 4);
        Assert.Null(wall.raycaster);
    }

    [Fact]
    public void Only_active_registered_casters_are_asked_and_the_scene_needs_a_camera()
    {
        NewWorld();
        Surface("wall", Quad(20), new Vector3(0, 0, 1));
        var shown = Canvas(("button", 0f, 0));
        var hidden = Canvas(("hidden", 0f, 0));
        hidden.gameObject.SetActive(false);

        Assert.Equal(["button"], Names(PointerRaycast.RaycastAll(Centre)));
        Assert.Equal(0, hidden.Asked);

        var camera = MainCamera();
        Assert.Equal(["button", "wall"], Names(PointerRaycast.RaycastAll(Centre)));

        shown.enabled = false;
        // ~1 clears bit 0, the layer Surface uses by default, so the camera no longer sees the
        // wall.
        camera.cullingMask = ~1;
        Assert.Empty(PointerRaycast.RaycastAll(Centre));
        // Asked in the first two casts and not in the third, when it was disabled.
        Assert.Equal(2, shown.Asked);
    }

    [Fact]
    public void A_point_off_every_surface_gives_no_hits()
    {
        NewWorld();
        MainCamera();
        Surface("wall", Quad(1), new Vector3(0, 0, 1));
        // The one unit wide wall covers the middle of the view but does not reach the corner at
        // (0, 0).
        Assert.Single(PointerRaycast.RaycastAll(Centre));
        Assert.Empty(PointerRaycast.RaycastAll(Vector2.Zero));
    }
}
