/*
 * Builds small glTF rooms in code, saves them as files and runs check-room and import-room on
 * them, judging the commands by exit code and printed lines. PlainRoom makes the model, lets a
 * test alter its nodes and hands the bytes to Write, whose path then goes to RunAsync. Import
 * tests also read the room list through BrowserRooms, the way a browser gets it, and compare its
 * length before and after. Warnings leave the exit code at 0, while a refused model or option
 * gives 2.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json.Nodes;
using SkiaSharp;
using Tessera.App.Tests.Paving;

namespace Tessera.Service.Tests.Admin;

/// <summary>"check-room" and "import-room" on small room models written in the test, against the real service's data.</summary>
public sealed class RoomCommandTests : AdminTestBase
{
    /// <summary>Where the test's room files are written: in the service's data folder, so they go with it.</summary>
    private string Files => Directory.CreateDirectory(Path.Combine(Shop.DataFolder, "room-files")).FullName;

    /// <summary>
    /// Gives back the full path, which is what the commands take. A file of the same name is
    /// overwritten.
    /// </summary>
    private string Write(string fileName, byte[] bytes)
    {
        var path = Path.Combine(Files, fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The order matters: change gets the nodes by name after Build has made them and before ToGlb
    /// writes them out, so its edits end up in the file. WithUv is set before Build for the same
    /// reason.
    /// </summary>
    private string PlainRoom(string fileName = "plain.glb", bool withUv = true, Action<PlainRoomModel, Dictionary<string, SharpGLTF.Schema2.Node>>? change = null)
    {
        var model = new PlainRoomModel { WithUv = withUv };
        var nodes = model.Build();
        change?.Invoke(model, nodes);
        return Write(fileName, model.ToGlb());
    }

    /// <summary>
    /// Asks for one page of 100 rooms with type -1, which sets no tab filter. Counts taken before
    /// and after an import can therefore be compared only while the service lists fewer than 100
    /// rooms.
    /// </summary>
    private async Task<JsonNode[]> BrowserRooms()
    {
        var answer = await Shop.PostAsync("/app3dv1/Scene/getScenelist", await Shop.TokenAsync(), ("page", "1"), ("page_size", "100"), ("type", "-1"));
        return [.. JsonNode.Parse(answer.Data().GetRawText())!["list"]!.AsArray().Select(n => n!)];
    }

    [Fact]
    public async Task A_plain_model_is_checked_with_floors_of_group_1_walls_of_group_2_and_a_camera_at_eye_height()
    {
        var result = await RunAsync("", "check-room", PlainRoom());

        // The command's own text is the failure message, so a broken run tells its reason.
        Assert.True(result.Code == 0, result.Out + result.Error);
        var lines = result.OutLines;
        // The five surfaces are one floor and four walls: 12.00 + 35.00 = 47.00, where 35.00 is 2
        // × 10.00 + 2 × 7.50. That fits a floor of 4 by 3 with walls 2.5 high.
        Assert.Contains("surfaces: 5, 47.00 m² in all", lines);
        Assert.Contains("group 1 (12.00 m², paved together):", lines);
        Assert.Contains("Floor: floor, 12.00 m²", lines);
        Assert.Contains("group 2 (35.00 m², paved together):", lines);
        Assert.Contains("Wall_Back: wall, 10.00 m²", lines);
        Assert.Contains("Wall_Left: wall, 7.50 m²", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("Ceiling") || l.StartsWith("Sofa"));
        // The model has no camera of its own, so the values are the defaults: eye height 1.60 and
        // a 60° view. The matching warning is printed with the normal output, and the error text
        // stays empty.
        Assert.Contains("camera: RoomCamera at (0.00, 1.60, 0.00), field of view 60°, looks up and down -60…60° (placed by default)", lines);
        Assert.Contains("warning: no room camera: a default camera is placed at eye height in the middle", lines);
        Assert.Contains("overlay: none", lines);
        Assert.Contains("furniture and other objects: 2", lines);
        Assert.Equal("", result.Error);
    }

    [Fact]
    public async Task Surfaces_without_uv_are_told_to_get_them_by_planar_projection()
    {
        // A missing uv is a warning and not an error, so the exit code stays 0.
        var result = await RunAsync("", "check-room", PlainRoom(withUv: false));
        Assert.Equal(0, result.Code);
        Assert.Contains("warning: surface Floor has no uv: uvs are made by planar projection", result.OutLines);
        Assert.Contains("warning: surface Wall_Back has no uv: uvs are made by planar projection", result.OutLines);
    }

    [Fact]
    public async Task A_marked_model_keeps_its_own_groups_and_camera()
    {
        // Marking any node turns the guessing off: the plain model gives five surfaces, this one
        // just the two marked, 12.00 + 10.00 = 22.00. The other walls are left out although their
        // names have not changed.
        var path = PlainRoom("marked.glb", change: (model, nodes) =>
        {
            PlainRoomModel.Pavable(nodes["Floor"], 3, "dimian");
            // Group 0 means no group, so this wall is listed as paved alone instead of under a
            // group number.
            PlainRoomModel.Pavable(nodes["Wall_Back"], 0, "beijingqiang");
            // Position and height differ from the default (0.00, 1.60, 0.00), so the line checked
            // below can come only from this camera.
            model.Camera("RoomCamera", new Vector3(0.5f, 1.4f, 1));
        });
        var result = await RunAsync("", "check-room", path);

        Assert.True(result.Code == 0, result.Out + result.Error);
        Assert.Contains("surfaces: 2, 22.00 m² in all", result.OutLines);
        Assert.Contains("group 3 (12.00 m², paved together):", result.OutLines);
        Assert.Contains("no group (each paved alone):", result.OutLines);
        Assert.Contains("Wall_Back: feature wall, 10.00 m²", result.OutLines);
        Assert.Contains(result.OutLines, l => l.StartsWith("camera: RoomCamera at (0.50, 1.40, 1.00), field of view 50°"));
        Assert.DoesNotContain(result.OutLines, l => l.Contains("no room camera"));
    }

    /// <summary>
    /// The first value picks the fault in the switch below and names the model file; the second is
    /// how the error line must begin.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "bad-group", "error: node 'Wall_Back': data of 'MaterialOperation' does not fit: group 40 is not 0…22" },
        { "unknown-component", "error: node 'Floor': no component named 'Sparkle' is registered" },
        { "furniture-only", "error: no surface can be paved" },
        { "same-names", "error: 2 surfaces are named Wall: a saved design could not tell them apart" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task A_room_that_cannot_be_used_is_told_with_the_node_and_exit_code_2(string fault, string expected)
    {
        var path = PlainRoom(fault + ".glb", change: (model, nodes) =>
        {
            switch (fault)
            {
                // 40 lies outside the groups 0 to 22 that the message names.
                case "bad-group": PlainRoomModel.Pavable(nodes["Wall_Back"], 40, "qiangmian"); break;
                case "unknown-component": nodes["Floor"].Extras = new JsonObject { ["Sparkle"] = 1 }; break;
                case "furniture-only":
                    // Takes the shape from everything but the sofa, so no floor or wall is left to
                    // pave. The nodes stay in the dictionary, which is not changed while it is
                    // being walked.
                    foreach (var (name, node) in nodes.Where(n => n.Key != "Sofa")) node.Mesh = null;
                    break;
                // Renames the nodes themselves, not the dictionary's keys. Both walls would load,
                // but a saved design finds a surface by its name.
                case "same-names": nodes["Wall_Back"].Name = nodes["Wall_Front"].Name = "Wall"; break;
            }
        });
        var result = await RunAsync("", "check-room", path);

        Assert.Equal(2, result.Code);
        // Just the start of a line is compared, so the message may go on after the expected words.
        Assert.Contains(result.Error.Split('\n'), l => l.StartsWith(expected));
        Assert.Contains("the room cannot be used", result.Error);
        // a model that did not load is not described as an empty room
        Assert.Equal(fault is "bad-group" or "unknown-component", !result.OutLines.Any(l => l.StartsWith("surfaces:")));
    }

    [Fact]
    public async Task A_file_that_is_no_room_model_is_refused_in_one_line()
    {
        // Four bytes under the right extension get as far as the glTF reader and fail there.
        var notGltf = await RunAsync("", "check-room", Write("broken.glb", [1, 2, 3, 4]));
        Assert.Equal(2, notGltf.Code);
        Assert.Contains("is not a readable glTF 2.0 model", notGltf.Error);

        // The content is no better than before, yet the message is about the kind of file: the
        // extension decides first.
        var wrongKind = await RunAsync("", "check-room", Write("room.obj", [1, 2, 3]));
        Assert.Equal(2, wrongKind.Code);
        Assert.Contains("is neither a .glb nor a .gltf file", wrongKind.Error);

        var missing = await RunAsync("", "check-room", Path.Combine(Files, "nowhere.glb"));
        Assert.Equal(2, missing.Code);
        Assert.Contains("there is no file", missing.Error);

        // a model whose buffer is not there: the reader's own sentence, then one full stop
        var model = new PlainRoomModel();
        // Called for what it puts into the model; the nodes it returns are not needed here.
        model.Build();
        model.Model.SaveGLTF(Path.Combine(Files, "lost.gltf"));
        // SaveGLTF puts the buffer into a .bin file of its own, and the pattern finds it whatever
        // ending its name got. The .gltf itself stays readable, so the failure comes from the
        // missing buffer.
        foreach (var bin in Directory.GetFiles(Files, "lost*.bin")) File.Delete(bin);
        var lost = await RunAsync("", "check-room", Path.Combine(Files, "lost.gltf"));
        Assert.Equal(2, lost.Code);
        Assert.Matches(@"^check-room: '.*lost\.gltf' cannot be read: .*[^.]\. Nothing was changed\.$", lost.Error.Trim());
    }

    [Fact]
    public async Task A_gltf_reads_its_buffer_beside_it_but_nothing_outside_itsFiles()
    {
        var model = new PlainRoomModel();
        model.Build();
        // A folder of its own inside Files gives the test a place "one folder up" that still goes
        // with the service's data folder.
        var folder = Directory.CreateDirectory(Path.Combine(Files, "export")).FullName;
        model.Model.SaveGLTF(Path.Combine(folder, "room.gltf"));
        // Guards the rest of the test: were the buffer held inside the .gltf, no file beside it
        // would be read and the checks below would prove nothing.
        Assert.NotEmpty(Directory.GetFiles(folder, "*.bin"));
        var beside = await RunAsync("", "check-room", Path.Combine(folder, "room.gltf"));
        Assert.True(beside.Code == 0, beside.Out + beside.Error);
        Assert.Contains("Floor: floor, 12.00 m²", beside.OutLines);

        // the same model naming its buffer one folder up
        var text = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "room.gltf")))!;
        var bin = text["buffers"]![0]!["uri"]!.GetValue<string>();
        // The buffer really is there one folder up, so the refusal must come from where it lies
        // and not from a missing file.
        File.Copy(Path.Combine(folder, bin), Path.Combine(Files, bin));
        text["buffers"]![0]!["uri"] = "../" + bin;
        File.WriteAllText(Path.Combine(folder, "escape.gltf"), text.ToJsonString());
        var escaping = await RunAsync("", "check-room", Path.Combine(folder, "escape.gltf"));
        Assert.Equal(2, escaping.Code);
        Assert.Contains("outside its folder", escaping.Error);

        // the same model whose buffer beside it is a link to the file one folder up
        File.Delete(Path.Combine(folder, bin));
        // The file had to be deleted first, as a link cannot be made where a file exists.
        // room.gltf still gives a plain file name, so the path looks as if it stays in the folder;
        // only following the link shows that it leaves it.
        File.CreateSymbolicLink(Path.Combine(folder, bin), Path.Combine(Files, bin));
        var linked = await RunAsync("", "check-room", Path.Combine(folder, "room.gltf"));
        Assert.Equal(2, linked.Code);
        Assert.Contains("outside its folder", linked.Error);
    }

    [Fact]
    public async Task An_imported_room_is_listed_in_the_browser_with_its_bundle_and_a_picture_drawn_from_the_model()
    {
        int before = (await BrowserRooms()).Length;
        // The use is given by its name here and by its number in the other import tests; the
        // command takes both.
        var result = await RunAsync("", "import-room", PlainRoom("Shop room.glb"), "--name", "店里的客厅", "--function", "客厅", "--style", "2");

        Assert.True(result.Code == 0, result.Out + result.Error);
        Assert.Contains(result.OutLines, l => l.StartsWith("listed room ") && l.Contains("\"店里的客厅\"") && l.Contains("drawn from the model"));
        var rooms = await BrowserRooms();
        Assert.Equal(before + 1, rooms.Length);
        var room = rooms.Single(r => r["sceneName"]!.GetValue<string>() == "店里的客厅");
        Assert.Equal("客厅", room["functionTypeName"]!.GetValue<string>());

        var bundle = await Shop.Http.GetByteArrayAsync(room["sceneAndroidModelFileId"]!.GetValue<string>());
        using (var zip = new ZipArchive(new MemoryStream(bundle)))
        {
            var entry = Assert.Single(zip.Entries);
            // The entry is named after the model file, with the space made an underscore and the
            // extension replaced: "Shop room.glb" becomes "Shop_room.prefab". Its content is still
            // the .glb, byte for byte.
            Assert.Equal("Shop_room.prefab", entry.FullName);
            using var glb = new MemoryStream();
            entry.Open().CopyTo(glb);
            Assert.Equal(File.ReadAllBytes(Path.Combine(Files, "Shop room.glb")), glb.ToArray());
        }

        using var picture = SKBitmap.Decode(await Shop.Http.GetByteArrayAsync(room["sceneImageFileId"]!.GetValue<string>()));
        Assert.Equal((640, 360), (picture.Width, picture.Height));
        // the walls and floor fill the view from inside: none of the sky-blue clear colour shows
        var clear = new SKColor(0xCC, 0xDD, 0xF0);
        // Looks at every eighth pixel both ways, 80 × 45 = 3600 samples of the 640 × 360 picture,
        // and lets fewer than 10 be of the clear colour.
        int clearPixels = 0;
        for (int y = 0; y < picture.Height; y += 8)
            for (int x = 0; x < picture.Width; x += 8)
                if (Near(picture.GetPixel(x, y), clear)) clearPixels++;
        Assert.True(clearPixels < 10, $"{clearPixels} sampled pixels show the clear colour");
        // The tabs on both sides make the name match as a whole column.
        Assert.Contains("\t店里的客厅\t", (await RunAsync("", "list", "rooms")).Out);
    }

    /// <summary>
    /// Each channel may differ by at most 5, so a red of 204 matches 199 to 209. Subtracting bytes
    /// gives an int in C#, so a negative difference does not wrap before Abs.
    /// </summary>
    private static bool Near(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) < 6 && Math.Abs(a.Green - b.Green) < 6 && Math.Abs(a.Blue - b.Blue) < 6;

    [Fact]
    public async Task A_given_picture_is_the_rooms_picture_as_it_is()
    {
        // 320 × 180 is not the size of a drawn picture, and the bytes are compared below, so a
        // picture scaled or encoded again would fail.
        using var bitmap = new SKBitmap(320, 180);
        bitmap.Erase(SKColors.OrangeRed);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var picture = Write("shot.png", png.ToArray());

        var result = await RunAsync("", "import-room", PlainRoom(), "--name", "Given", "--function", "1", "--style", "1", "--thumbnail", picture);

        Assert.True(result.Code == 0, result.Out + result.Error);
        var room = (await BrowserRooms()).Single(r => r["sceneName"]!.GetValue<string>() == "Given");
        Assert.Equal(png.ToArray(), await Shop.Http.GetByteArrayAsync(room["sceneImageFileId"]!.GetValue<string>()));
    }

    /// <summary>
    /// The first value is a label, except for "an unusable model", which the test looks for to
    /// build a bad room. In the other rows the options carry the fault.
    /// </summary>
    public static TheoryData<string, string[]> Refused => new()
    {
        { "an unusable model", ["--function", "1", "--style", "1"] },
        { "an unknown use", ["--function", "车库", "--style", "1"] },
        { "an unknown style", ["--function", "1", "--style", "99"] },
        { "a picture that is none", ["--function", "1", "--style", "1", "--thumbnail", "not-a-picture.png"] },
        { "an empty name", ["--function", "1", "--style", "1", "--name", " "] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task An_import_refused_lists_nothing_and_answers_exit_code_2(string what, string[] options)
    {
        int before = (await BrowserRooms()).Length;
        // Seven bytes under a .png name that hold no picture. It is written for every row, though
        // one alone refers to it.
        Write("not-a-picture.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        var model = what == "an unusable model"
            ? PlainRoom("bad.glb", change: (_, nodes) => PlainRoomModel.Pavable(nodes["Floor"], 99, "dimian"))
            : PlainRoom();
        // The rows are static and cannot know the test's folder, so the bare file name in them is
        // swapped for the full path here.
        string[] args = ["import-room", model, .. options.Select(o => o == "not-a-picture.png" ? Path.Combine(Files, o) : o)];
        // A name is added unless the row brings its own. The blank name thus reaches the command
        // as it is, and the other rows are not refused for want of a name.
        if (!options.Contains("--name")) args = [.. args, "--name", "Refused"];

        var result = await RunAsync("", args);

        Assert.Equal(2, result.Code);
        Assert.Contains("Nothing was changed", result.Error);
        // The picture and the options are checked along with the model, and whichever fails, no
        // room may have been listed.
        Assert.Equal(before, (await BrowserRooms()).Length);
    }
}
