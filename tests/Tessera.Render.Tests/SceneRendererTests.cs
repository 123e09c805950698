/*
 * Builds small scenes, shoots them through the window's renderer and checks the pixels read back,
 * along with the upload counters and GPU copies that fixture.Scene reports. Each test starts from
 * NewWorld, adds meshes with Draw, places a camera and calls Shoot; At then reads a pixel by
 * picture position and AtWorld by a point in the scene. Tests about uploads and releases read a
 * count or an id first and compare after a change, so they do not depend on what the renderer held
 * before. A GPU copy has to be made by a Shoot before its release can be tested.
 */
using System.Numerics;
using Tessera.Engine.Rendering;
using static Tessera.Render.Tests.TestScene;
using static Tessera.Render.Tests.Shaders.PavingScene;

namespace Tessera.Render.Tests;

[Collection(WindowCollection.Name)]
public sealed class SceneRendererTests(WindowFixture fixture)
{
    /// <summary>
    /// A 600 mm tile cut 2 by 2 has lines every 300 mm. The probes lie at piece centres, on lines
    /// and just beside them, so a wrong picture scale, line pitch or grout width each fails a
    /// different check.
    /// </summary>
    [WindowFact]
    public void Cut_grid_draws_grout_on_tile_edges_and_cut_lines_and_the_picture_inside()
    {
        _ = NewWorld();
        // the picture of one tile: left half blue, right half green (wide, so filtering stays narrow)
        var left = new Color(0.1f, 0.3f, 0.9f);
        var right = new Color(0.2f, 0.8f, 0.2f);
        const int w = 512, h = 8;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var c = x < w / 2 ? left : right;
            // Four bytes a pixel, row after row: x 256 in row 1 starts at byte (512 + 256) * 4 =
            // 3072, the first green pixel of that row.
            int i = (y * w + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R8, c.G8, c.B8, 255);
        }
        var picture = new Texture2D(w, h, px, "tile");
        var grout = new Color(0.9f, 0.1f, 0.1f);
        var material = new Material(Shader.Find("Cut/CutGrid")!);
        material.mainTexture = picture;
        material.SetVector("_MainSize", new Vector4(600, 600, 0, 0));
        material.SetInt("_CutX", 2);
        material.SetInt("_CutY", 2);
        material.SetFloat("_ZuanFengWidth", 3);
        material.SetColor("_ZuanFengColor", grout);
        material.color = Color.white;
        // metres; one tile unit of uv is 0.6 m = 600 mm
        Draw(Floor(0, 0, 1.2f, 1.2f, uvUnit: 0.6f), material);
        // looking straight down on the area 0..0.7 m: screen right is +x, screen up is +z
        var camera = Camera(new Vector3(0.35f, 0.35f / MathF.Tan(30 * MathF.PI / 180), 0.35f), new Vector3(90, 0, 0));
        // The camera stands 0.35 / tan 30° = 0.606 m up, so a half angle of 30° reaches 0.35 m
        // either side. That spreads 0.7 m over 1024 pixels, about 0.7 mm each, and 3 mm of grout
        // is some four pixels wide, enough to probe reliably.
        var shot = Shoot(camera, 1024);

        var tile = shot.AtWorld(new Vector3(0.15f, 0, 0.15f));
        // The share of the picture's colour that the lighting leaves, measured once on blue, the
        // strongest channel of the left half. The later checks expect the same shade everywhere,
        // as the floor is flat and evenly lit.
        float shade = tile.b / (left.b * 255f);
        Assert.InRange(shade, 0.5f, 1.05f);
        // piece centres show the tile's picture: one picture per 600 mm tile, not per cut piece
        AssertLit(shot.AtWorld(new Vector3(0.15f, 0, 0.45f)), left, shade, "first piece column");
        // 0.45 m is three quarters of the way across the 0.6 m tile, in the green half. Were the
        // picture repeated for each 300 mm piece, this point would be blue.
        AssertLit(shot.AtWorld(new Vector3(0.45f, 0, 0.15f)), right, shade, "second piece column");
        AssertLit(shot.AtWorld(new Vector3(0.45f, 0, 0.45f)), right, shade, "second piece, second row");
        // 0.65 m is 1.083 tiles, which wraps to 0.083 and lands in the blue half again.
        AssertLit(shot.AtWorld(new Vector3(0.65f, 0, 0.15f)), left, shade, "next tile starts its picture again");
        // grout on the cut lines (300 mm) and the tile edges (600 mm), both directions
        foreach (var p in new[] { new Vector3(0.3f, 0, 0.15f), new Vector3(0.6f, 0, 0.45f), new Vector3(0.15f, 0, 0.3f), new Vector3(0.45f, 0, 0.6f) })
            AssertLit(shot.AtWorld(p), grout, shade, $"grout at {p}");
        // 3 mm grout: 1.5 mm either side of a line; 4 mm off the line is the picture again
        AssertLit(shot.AtWorld(new Vector3(0.304f, 0, 0.15f)), right, shade, "4 mm beside a cut line");
        // The grout ends at 0.2985 m, so this point is 2.5 mm clear of it, and at 0.493 of the
        // tile it is still in the blue half.
        AssertLit(shot.AtWorld(new Vector3(0.296f, 0, 0.15f)), left, shade, "4 mm before a cut line");
    }

    [WindowFact]
    public void Zero_grout_width_draws_no_grout()
    {
        _ = NewWorld();
        var material = new Material(Shader.Find("Cut/CutGrid")!);
        material.mainTexture = Texture2D.Solid(4, 4, Color.green);
        material.SetVector("_MainSize", new Vector4(600, 600, 0, 0));
        material.SetInt("_CutX", 2);
        material.SetInt("_CutY", 2);
        material.SetFloat("_ZuanFengWidth", 0);
        material.SetColor("_ZuanFengColor", Color.red);
        Draw(Floor(0, 0, 1.2f, 1.2f, uvUnit: 0.6f), material);
        var camera = Camera(new Vector3(0.35f, 0.6f, 0.35f), new Vector3(90, 0, 0));
        var shot = Shoot(camera, 512);
        // One cut line and one tile edge. The probe's z of 0.15 is midway between lines of the
        // other direction, so only the line at x is tested.
        foreach (var x in new[] { 0.3f, 0.6f })
        {
            var (r, g, _) = shot.AtWorld(new Vector3(x, 0, 0.15f));
            Assert.True(g > 100 && r < 30, $"no grout expected at x = {x}, got r {r} g {g}");
        }
    }

    [WindowFact]
    public void Unknown_shader_draws_magenta_and_is_reported()
    {
        _ = NewWorld();
        // Registering the name yields a Shader that a material accepts, so the failure is met at
        // drawing time and not when the material is made.
        var shader = Shader.Register("Test/DoesNotExist");
        Draw(Wall(-1, -1, 1, 1, 2), new Material(shader));
        var shot = Shoot(Camera(Vector3.Zero, Vector3.Zero), 64);
        // The exact match also shows that the warning colour is not dimmed by the scene's light.
        Assert.Equal((255, 0, 255), shot.At(32, 32));
        Assert.Contains("Test/DoesNotExist", fixture.Scene.MissingShaders);
    }

    [WindowFact]
    public void Engine_space_shows_plus_x_on_the_right_and_plus_y_up_with_clockwise_front_faces()
    {
        _ = NewWorld();
        Draw(Wall(0, -1, 1, 1, 2), Standard(Color.red), "right");
        Draw(Wall(-1, 0, 0, 1, 2), Standard(Color.green), "upper left");
        var camera = Camera(Vector3.Zero, Vector3.Zero);
        var shot = Shoot(camera, 64);
        Assert.True(shot.At(48, 32).r > 100, "red quad on the right");
        Assert.True(shot.At(16, 48).g > 100, "green quad upper left");
        // The lower left quarter is left without a quad. Black here rules out a picture flipped in
        // either direction, which would move the red or the green into it.
        Assert.Equal((0, 0, 0), shot.At(16, 16));
        // the engine's own projection agrees with the drawing
        Assert.True(shot.AtWorld(new Vector3(0.5f, -0.5f, 2)).r > 100);

        // a quad wound the other way faces away and is culled
        _ = NewWorld();
        var back = Wall(-1, -1, 1, 1, 2);
        // Swapping the last two corners of each triangle reverses the winding and leaves the
        // positions alone, so winding is what decides the black result.
        back.triangles = [0, 2, 1, 0, 3, 2];
        Draw(back, Standard(Color.white));
        Assert.Equal((0, 0, 0), Shoot(Camera(Vector3.Zero, Vector3.Zero), 64).At(32, 32));
    }

    [WindowFact]
    public void Transparent_surfaces_blend_over_opaque_ones_back_to_front()
    {
        _ = NewWorld();
        var glass = Shader.Find("Legacy Shaders/Transparent/Diffuse")!;
        // listed first, nearest: must still draw last
        Draw(Wall(-1, -1, 1, 1, 2), new Material(glass) { color = new Color(0, 0, 1, 0.5f) }, "near glass");
        Draw(Wall(-1, -1, 1, 1, 3), new Material(glass) { color = new Color(0, 1, 0, 0.5f) }, "far glass");
        Draw(Wall(-1, -1, 1, 1, 4), Standard(Color.red), "opaque back");
        // Drawn in list order, the panes would give a quarter red, half green and a quarter blue,
        // so equal red and green prove that the far pane went first.
        var (r, g, b) = Shoot(Camera(Vector3.Zero, Vector3.Zero), 64).At(32, 32);
        // red behind, half green over it, half blue on top: a quarter red, a quarter green, half blue
        Assert.True(r > 10 && Math.Abs(g - r) <= 3, $"red and green a quarter each: {(r, g, b)}");
        // Blue is half where red is a quarter, hence twice as much; the margin of 4 allows for
        // rounding in the two blends.
        Assert.InRange(b, 2 * r - 4, 2 * r + 4);
    }

    [WindowFact]
    public void A_mesh_of_more_than_65535_vertices_draws_all_its_triangles()
    {
        _ = NewWorld();
        const int n = 300; // 301 x 301 = 90601 vertices
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (int y = 0; y <= n; y++)
        for (int x = 0; x <= n; x++)
            vertices[y * (n + 1) + x] = new Vector3(-1 + 2f * x / n, -1 + 2f * y / n, 2);
        var triangles = new List<int>();
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // a is the cell's lower left corner and b the one above it. The first cell gives 0,
            // 301, 302 and 0, 302, 1, both clockwise from the camera; the other order would be
            // culled.
            int a = y * (n + 1) + x, b = a + n + 1;
            triangles.AddRange([a, b, b + 1, a, b + 1, a + 1]);
        }
        var mesh = new Mesh("dense") { vertices = vertices, triangles = triangles.ToArray() };
        Draw(mesh, Standard(Color.white));
        // At distance 2 a 40° view reaches 0.73 either side, inside the quad's 1, so both probes
        // fall on the mesh. Pixel 60, 60 shows cell 247, 247, near vertex 74594, which a 16-bit
        // index could not address.
        var shot = Shoot(Camera(Vector3.Zero, Vector3.Zero, fov: 40), 64);
        // the top right corner uses the highest vertex indices
        Assert.True(shot.At(60, 60).r > 100, "the last triangles draw");
        Assert.True(shot.At(3, 3).r > 100, "the first triangles draw");
    }

    [WindowFact]
    public void Meshes_and_textures_upload_again_only_when_their_version_changes()
    {
        _ = NewWorld();
        var mesh = Wall(-1, -1, 1, 1, 2);
        var texture = Texture2D.Solid(2, 2, Color.red);
        Draw(mesh, new Material(Shader.Find("Standard")!) { mainTexture = texture });
        var camera = Camera(Vector3.Zero, Vector3.Zero);
        Shoot(camera, 32);
        // Read after the first shot, which has already uploaded both assets, so later growth can
        // only come from a repeated upload.
        int meshes = fixture.Scene.MeshUploads, textures = fixture.Scene.TextureUploads;
        Shoot(camera, 32);
        Shoot(camera, 32);
        Assert.Equal(meshes, fixture.Scene.MeshUploads);
        Assert.Equal(textures, fixture.Scene.TextureUploads);

        // Assigning the same vertices back still counts as a change: the upload follows the
        // assignment and not a comparison of contents.
        mesh.vertices = mesh.vertices;
        texture.SetPixels(Texture2D.Solid(2, 2, Color.green).Pixels.ToArray());
        var shot = Shoot(camera, 32);
        Assert.Equal(meshes + 1, fixture.Scene.MeshUploads);
        Assert.Equal(textures + 1, fixture.Scene.TextureUploads);
        Assert.True(shot.At(16, 16).g > 100, "the new pixels show");
    }

    [WindowFact]
    public void A_texture_that_cannot_be_uploaded_is_skipped_and_the_surface_still_draws()
    {
        _ = NewWorld();
        var texture = Texture2D.Solid(2, 2, Color.red);
        // Disposed before the first shot, so no earlier GPU copy can stand in for it.
        texture.Dispose();
        Draw(Wall(-1, -1, 1, 1, 2), new Material(Shader.Find("Standard")!) { mainTexture = texture, color = Color.green });
        var (r, g, _) = Shoot(Camera(Vector3.Zero, Vector3.Zero), 16).At(8, 8);
        // drawn as if untextured: the colour alone
        Assert.True(g > 100 && r < 30, $"got r {r} g {g}");
    }

    [WindowFact]
    public void Released_assets_lose_their_gpu_copies()
    {
        _ = NewWorld();
        var texture = Texture2D.Solid(2, 2, Color.red);
        Draw(Wall(-1, -1, 1, 1, 2), new Material(Shader.Find("Standard")!) { mainTexture = texture });
        Shoot(Camera(Vector3.Zero, Vector3.Zero), 16);
        // Clears whatever else is due for release first, so the drop counted below is this one
        // texture.
        fixture.Scene.ReleaseUnused();
        int before = fixture.Scene.Resources.TextureCount;
        // The material still refers to the texture; disposing it is enough for its copy to go.
        texture.Dispose();
        fixture.Scene.ReleaseUnused();
        Assert.Equal(before - 1, fixture.Scene.Resources.TextureCount);
    }
    [WindowFact]
    public void A_picture_replaced_on_every_material_loses_its_gpu_copy_and_one_still_used_keeps_it()
    {
        // Two materials share one picture, which separates the case of one user left from that of
        // none.
        _ = NewWorld();
        var old = Texture2D.Solid(2, 2, Color.red, "old");
        var next = Texture2D.Solid(2, 2, Color.green, "next");
        var left = new Material(Shader.Find("Standard")!) { mainTexture = old };
        var right = new Material(Shader.Find("Standard")!) { mainTexture = old };
        Draw(Wall(-1, -1, 0, 1, 2), left);
        Draw(Wall(0, -1, 1, 1, 2), right);
        var camera = Camera(Vector3.Zero, Vector3.Zero);
        Shoot(camera, 16);
        Assert.True(fixture.Scene.Resources.HasTexture(old.Id));

        // one surface paved anew: the other still draws the old picture, whose copy stays
        left.mainTexture = next;
        // This shot uploads the new picture; without it HasTexture would be false for next.
        Shoot(camera, 16);
        fixture.Scene.ReleaseUnused();
        Assert.True(fixture.Scene.Resources.HasTexture(old.Id));
        Assert.True(fixture.Scene.Resources.HasTexture(next.Id));

        // both paved anew: nothing holds the old picture, its copy goes without a collection
        right.mainTexture = next;
        // No shot comes between the change and the release, so use is judged by what the materials
        // hold now and not by what was last drawn.
        fixture.Scene.ReleaseUnused();
        Assert.False(fixture.Scene.Resources.HasTexture(old.Id));
        Assert.True(fixture.Scene.Resources.HasTexture(next.Id));
        // Pixel 12 of 16 lies on the right quad, the one repaved last.
        var (r, g, _) = Shoot(camera, 16).At(12, 8);
        Assert.True(g > 100 && r < 30, $"the new picture shows: r {r} g {g}");
        // Keeps the old texture reachable to the end, so garbage collection cannot be what removed
        // its copy.
        GC.KeepAlive(old);
    }

    [WindowFact]
    public void A_destroyed_objects_own_mesh_copy_loses_its_gpu_copy()
    {
        _ = NewWorld();
        var renderer = Draw(Wall(-1, -1, 1, 1, 2), new Material(Shader.Find("Standard")!) { color = Color.green });
        // Taken through mesh, not sharedMesh, and before the shot, so the id belongs to the mesh
        // that is drawn and uploaded.
        var own = renderer.GetComponent<MeshFilter>()!.mesh!;
        Shoot(Camera(Vector3.Zero, Vector3.Zero), 16);
        Assert.True(fixture.Scene.Resources.HasMesh(own.Id));

        // Destroyed at once, so the object is gone when ReleaseUnused looks for meshes in use.
        Tessera.Engine.Scene.SceneObject.DestroyImmediate(renderer.gameObject);
        fixture.Scene.ReleaseUnused();
        Assert.False(fixture.Scene.Resources.HasMesh(own.Id));
        // The test still holds the mesh, so its copy went because the object was destroyed and not
        // through a collection.
        GC.KeepAlive(own);
    }
}
