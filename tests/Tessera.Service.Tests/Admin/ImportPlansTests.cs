/*
 * Writes plan files and their pictures into a temporary folder, runs import-plans on them and
 * reads the result back through the service's plan list. The three tests cover a list of good and
 * bad plans, files refused as a whole, and the service's own answer used as input. Planks is the
 * good plan the first and last of them share. Plans are counted before and after an import,
 * because the service may already hold some of the same style.
 */
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Tessera.Service.Tests.Admin;

/// <summary>import-plans with the plan library's own JSON, read back through the running service's plan list.</summary>
public sealed class ImportPlansTests : AdminTestBase, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps the cases from
    /// seeing each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-import-tests", Guid.NewGuid().ToString("N"));

    public ImportPlansTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Deleting a folder that is not there would throw, hence the check.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Asks for the plans of one style and keeps the order of the answer, on which the tests rely
    /// when they take the last plan as the newest.
    /// </summary>
    private async Task<JsonElement[]> PlansAsync(int style) =>
        [.. (await Shop.PostAsync("/app3dv1/Scene/getPavesList", await Shop.TokenAsync(), ("pavesStyle", style.ToString())))
            .Data().EnumerateArray()];

    // Two 200 × 1200 planks side by side, the second turned: a pattern of 400 × 1200 mm.
    private const string Planks = """
        {"pavesName":"双拼木纹","pavesType":"LAYOUT","pavesColorCount":2,"cutX":1,"cutY":1,"pavesWidth":400,"pavesHeight":1200,
         "pavesImageId":"previews/planks.png","pavesColorFileId":"","pavesJsonInfos":[
           {"materialIndex":0,"directionIndex":0,"startPosX":0,"startPosY":0,"endPosX":0.5,"endPosY":1,"startAreaX":0,"startAreaY":0,"fengType":1},
           {"materialIndex":1,"directionIndex":0,"startPosX":0.5,"startPosY":0,"endPosX":1,"endPosY":1,"startAreaX":0,"startAreaY":0,"fengType":1}]}
        """;

    /// <summary>
    /// Plans 1 and 2 are good. Plan 3 has an unknown type, plan 4 names material 1 though one
    /// colour allows only 0, plan 5 has its picture on the web, and plan 6 has its index picture as
    /// JPEG, which does not keep exact colours.
    /// </summary>
    [Fact]
    public async Task Plans_in_the_librarys_own_form_are_added_each_checked_on_its_own()
    {
        byte[] preview = TestCatalogue.Picture(200, 200);
        // CreateDirectory returns the folder it made, so previews exists by the time the picture
        // is written into it.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(_folder, "previews")).FullName, "planks.png"), preview);
        File.WriteAllBytes(Path.Combine(_folder, "index.png"), TestCatalogue.Picture(600, 600));
        File.WriteAllBytes(Path.Combine(_folder, "index.jpg"), TestCatalogue.Picture(600, 600, SKEncodedImageFormat.Jpeg));
        string plans = "[" + string.Join(",",
            Planks,
            """{"pavesStyle":3,"pavesName":"店里的拼花","pavesType":"PINHUA","pavesColorCount":3,"pavesWidth":600,"pavesHeight":600,"pavesImageId":"previews/planks.png","pavesColorFileId":"index.png","materialWidth":[300,300,450],"materialHeight":[300,300,450]}""",
            """{"pavesName":"坏类型","pavesType":"SPIRAL","pavesColorCount":1,"pavesWidth":600,"pavesHeight":600,"pavesImageId":"previews/planks.png"}""",
            """{"pavesName":"坏格子","pavesType":"LAYOUT","pavesColorCount":1,"pavesWidth":600,"pavesHeight":600,"pavesImageId":"previews/planks.png","pavesJsonInfos":[{"materialIndex":1,"directionIndex":0,"startPosX":0,"startPosY":0,"endPosX":1,"endPosY":1,"startAreaX":0,"startAreaY":0,"fengType":1}]}""",
            """{"pavesName":"外链图","pavesType":"QIEGE","pavesColorCount":1,"cutX":2,"cutY":2,"pavesWidth":600,"pavesHeight":600,"pavesImageId":"http://example.invalid/p.png"}""",
            """{"pavesName":"有损索引","pavesType":"PINHUA","pavesColorCount":2,"pavesWidth":600,"pavesHeight":600,"pavesImageId":"previews/planks.png","pavesColorFileId":"index.jpg"}""")
            + "]";
        File.WriteAllText(Path.Combine(_folder, "plans.json"), plans, Encoding.UTF8);
        // Planks states no style, yet is looked for under 2, matching its two colours; the second
        // plan states style 3 itself.
        int doubles = (await PlansAsync(2)).Length, many = (await PlansAsync(3)).Length;

        var result = await RunAsync("", "import-plans", Path.Combine(_folder, "plans.json"));

        // Exit code 1 means that some plans went in and others were refused.
        Assert.True(result.Code == 1, result.Error);
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Each refusal is cut at its first colon, leaving plan and column; plans are counted from
        // 1 in the order of the file. Warnings are left out because they refuse nothing.
        Assert.Equal(["plan 3 (坏类型), column pavesType", "plan 4 (坏格子), column pavesJsonInfos", "plan 5 (外链图), column pavesImageId",
            "plan 6 (有损索引), column pavesColorFileId"], lines.Where(l => !l.Contains("warning")).Select(l => l[..l.IndexOf(':')]));
        // The material sizes pair up by position, 300 with 300, and the plan is imported in spite
        // of the warning.
        Assert.Contains("plan 2 (店里的拼花), column materialWidth: warning: no product of the catalogue is 300*300 mm", result.Error);
        Assert.DoesNotContain("plan 1", result.Error); // its planks are 200 × 1200, a size the catalogue has
        Assert.Equal("Imported 2 plans (2 new, 0 updated); 4 refused, see above.", result.Out.Trim());

        var planks = (await PlansAsync(2)).Last();
        Assert.Equal(doubles + 1, (await PlansAsync(2)).Length);
        // The shader name is not in the imported JSON; it has to be supplied for the type LAYOUT.
        Assert.Equal(("双拼木纹", "LAYOUT", "Cut/Layout", 2, 400), (planks.GetProperty("pavesName").GetString(), planks.GetProperty("pavesType").GetString(),
            planks.GetProperty("shaderName").GetString(), planks.GetProperty("pavesColorCount").GetInt32(), planks.GetProperty("pavesWidth").GetInt32()));
        Assert.Equal(2, planks.GetProperty("pavesJsonInfos").GetArrayLength());
        // Positions are fractions of the pattern: the second plank starts at 0.5 of 400 mm, which
        // is 200 mm.
        Assert.Equal(0.5, planks.GetProperty("pavesJsonInfos")[1].GetProperty("startPosX").GetDouble());
        // The preview is served byte for byte as it was given, not encoded again.
        Assert.Equal(preview, await Shop.Http.GetByteArrayAsync(planks.GetProperty("pavesImageId").GetString()));
        var flower = (await PlansAsync(3)).Last();
        Assert.Equal((many + 1, "店里的拼花"), ((await PlansAsync(3)).Length, flower.GetProperty("pavesName").GetString()));
        Assert.EndsWith(".png", flower.GetProperty("pavesColorFileId").GetString());

        // The same file again updates the two plans instead of adding them twice.
        var again = await RunAsync("", "import-plans", Path.Combine(_folder, "plans.json"));
        Assert.Contains("Imported 2 plans (0 new, 2 updated)", again.Out);
        // An unchanged count shows that the plan was recognised and replaced, not added beside the
        // first.
        Assert.Equal(doubles + 1, (await PlansAsync(2)).Length);
    }

    /// <summary>
    /// The cases are JSON that breaks off, an object without a list the import knows, and a count
    /// given as text. The last refuses the whole file, whereas an unknown pavesType refuses only
    /// its own plan.
    /// </summary>
    [Theory]
    [InlineData("{\"pavesName\": ", "is not a list of plan records")]
    [InlineData("{\"plans\": []}", "holds no list of plans")]
    [InlineData("[{\"pavesName\": \"x\", \"pavesColorCount\": \"two\"}]", "is not a list of plan records")]
    public async Task A_file_that_is_no_plan_list_is_refused_whole(string json, string reason)
    {
        File.WriteAllText(Path.Combine(_folder, "plans.json"), json);
        var result = await RunAsync("", "import-plans", Path.Combine(_folder, "plans.json"));
        // Exit code 2 means that nothing was imported, as opposed to the 1 of a partly refused
        // list.
        Assert.Equal(2, result.Code);
        Assert.Contains(reason, result.Error);
    }

    [Fact]
    public async Task The_plan_list_answer_itself_imports_as_it_is()
    {
        // The picture lies beside the JSON file here, so the path inside Planks is changed to
        // match: picture paths start from the folder of the file that names them.
        File.WriteAllBytes(Path.Combine(_folder, "planks.png"), TestCatalogue.Picture(200, 200));
        // The list is wrapped as the service answers it, under data, and the import must find it
        // there.
        File.WriteAllText(Path.Combine(_folder, "answer.json"),
            "{\"isSuccess\":1,\"returnType\":\"成功\",\"data\":[" + Planks.Replace("previews/planks.png", "planks.png") + "]}");
        var result = await RunAsync("", "import-plans", Path.Combine(_folder, "answer.json"));
        Assert.True(result.Code == 0, result.Error);
        Assert.Equal("双拼木纹", (await PlansAsync(2)).Last().GetProperty("pavesName").GetString());
    }
}
