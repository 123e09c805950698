/*
 * Saves room designs through setMySceneVrImg and reads them back through getMySceneList, checking
 * ownership, field order, search, replacement and refusals. Save and List wrap the two calls, and
 * Faces makes the six picture addresses that a design carries. The tests share one service and its
 * database, so those that count designs use different shop accounts of the same demo person: index
 * 1 for ownership and index 2 for search. A new test that saves or counts designs needs an account
 * whose list no other test relies on.
 */
using System.Text.Json;

namespace Tessera.Service.Tests;

public class SavedDesignTests(ShopFixture shop) : IClassFixture<ShopFixture>
{
    /// <summary>
    /// Has to match the default sceneId of Save, which is the same room as text.
    /// </summary>
    private const int RoomId = 5;

    /// <summary>
    /// Posts the images as imgs_1, imgs_2 and so on in array order, which is the order the list
    /// later returns them in as faces.
    /// </summary>
    private Task<JsonElement> Save(string token, string vrId, string brand, string model, string[] images, string sceneId = "5",
        string sceneData = "{\"Floor\":{\"0\":\"{}\"}}") =>
        shop.PostAsync("/app3dv1/Scene/setMySceneVrImg", token,
        [
            .. images.Select((url, i) => ("imgs_" + (i + 1), url)),
            ("vr_id", vrId), ("brand", brand), ("model", model), ("sceneID", sceneId), ("sceneData", sceneData),
        ]);

    private async Task<JsonElement> List(string token, string like = "") =>
        (await shop.PostAsync("/app3dv1/Scene/getMySceneList", token, ("page", "1"), ("like", like))).Data();

    /// <summary>
    /// The suffix order is the face order the list must keep. The addresses are only compared as
    /// text here; no picture is uploaded.
    /// </summary>
    private string[] Faces(string vrId) =>
        new[] { "_f", "_r", "_b", "_l", "_d", "_u" }.Select(s => $"{shop.Service.PublicBaseUrl}vr/{vrId}{s}.jpg").ToArray();

    [Fact]
    public async Task A_design_is_listed_only_for_the_account_that_saved_it()
    {
        string[] tokens = await shop.SignInAsync(shop.Options.MultiShopDemo);
        string other = (await shop.SignInAsync(shop.Options.SingleShopDemo))[0];
        // The inner values are themselves JSON held in strings, hence the double escaping. The
        // service must return the document as the same string, not parsed or reformatted.
        const string document = "{\"Floor_1\":{\"0\":\"{\\\"pavesId\\\":3}\"},\"Light\":{\"2\":\"0.8\"}}";

        var saved = await Save(tokens[1], "1766440000001", "客厅方案", "MB-01", Faces("1766440000001"), sceneData: document);
        Assert.Equal(1, saved.Status());

        var mine = await List(tokens[1]);
        // Keys keeps the order of the answer, so a moved property fails as well as a missing one.
        Assert.Equal(["count", "list"], mine.Keys());
        Assert.Equal(1, mine.GetProperty("count").GetInt32());
        var design = mine.GetProperty("list")[0];
        Assert.Equal(["id", "vr_id", "brand", "model", "imgs", "dianzan", "preview", "sceneID", "sceneData", "scene", "faces", "saved_at"],
            design.Keys());
        Assert.Equal(saved.Data().GetProperty("id").GetInt32(), design.GetProperty("id").GetInt32());
        Assert.Equal(("1766440000001", "客厅方案", "MB-01", RoomId, document),
            (design.GetProperty("vr_id").GetString(), design.GetProperty("brand").GetString(), design.GetProperty("model").GetString(),
             design.GetProperty("sceneID").GetInt32(), design.GetProperty("sceneData").GetString()));
        // imgs carries a single address, the first face, while faces carries all six.
        Assert.Equal(Faces("1766440000001")[0], design.GetProperty("imgs").GetString());
        // the viewer's six faces in face order, and when it was saved
        Assert.Equal(Faces("1766440000001"), design.GetProperty("faces").EnumerateArray().Select(f => f.GetString()));
        // saved_at is in Unix seconds; the range leaves two minutes for a slow run and five
        // seconds ahead.
        Assert.InRange(design.GetProperty("saved_at").GetInt64(), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 120,
            DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
        var scene = design.GetProperty("scene");
        Assert.Equal(["sceneId", "sceneName", "sceneIosModelFileId", "sceneAndroidModelFileId", "sceneWinModelFileId"], scene.Keys());
        Assert.Equal(RoomId, scene.GetProperty("sceneId").GetInt32());
        Assert.EndsWith($"/room-{RoomId}.ab", scene.GetProperty("sceneAndroidModelFileId").GetString());

        // The person's other shop account and another person see nothing of it (the third account is the search test's).
        foreach (var token in new[] { tokens[0], other })
        {
            var theirs = await List(token);
            Assert.Equal(0, theirs.GetProperty("count").GetInt32());
            Assert.Equal(0, theirs.GetProperty("list").GetArrayLength());
        }
    }

    [Fact]
    public async Task Search_newest_first_and_a_repeated_post_replaces()
    {
        // The third account, so that the design saved by the ownership test does not appear in
        // these lists.
        string token = (await shop.SignInAsync(shop.Options.MultiShopDemo))[2];
        string[] none = ["", "", "", "", "", ""];
        Assert.Equal(1, (await Save(token, "100", "阳台 50%", "A_1", none)).Status());
        Assert.Equal(1, (await Save(token, "200", "卧室", "B-2", none)).Status());
        Assert.Equal(1, (await Save(token, "300", "书房", "C-3", none)).Status());
        // The same vr_id from the same account replaces brand and faces and adds no second row;
        // 200 still stands between 300 and 100 in the list.
        Assert.Equal(1, (await Save(token, "200", "主卧", "B-2", Faces("200"))).Status()); // posted again

        var all = await List(token);
        Assert.Equal(["300", "200", "100"], all.GetProperty("list").EnumerateArray().Select(d => d.GetProperty("vr_id").GetString()));
        Assert.Equal("主卧", all.GetProperty("list")[1].GetProperty("brand").GetString());
        Assert.Equal("", all.GetProperty("list")[0].GetProperty("imgs").GetString());
        Assert.Equal(none, all.GetProperty("list")[0].GetProperty("faces").EnumerateArray().Select(f => f.GetString()));
        Assert.Equal(Faces("200"), all.GetProperty("list")[1].GetProperty("faces").EnumerateArray().Select(f => f.GetString()));

        // The term is looked for in brand and model. % and _ are wildcards of SQL LIKE and would
        // match all three designs if passed on unescaped; as plain characters they occur only in
        // design 100, in "50%" and "A_1".
        foreach (var (like, expected) in new[] { ("卧", "200"), ("C-", "300"), ("%", "100"), ("_", "100"), ("无此", "") })
        {
            var found = await List(token, like);
            // Joining the ids checks both which designs were found and how many: a second hit
            // would give "200,100", and no hit gives the empty string.
            Assert.Equal(expected, string.Join(",", found.GetProperty("list").EnumerateArray().Select(d => d.GetProperty("vr_id").GetString())));
            Assert.Equal(expected.Length == 0 ? 0 : 1, found.GetProperty("count").GetInt32());
        }
    }

    [Theory]
    [InlineData("vr_id")]
    [InlineData("brand")]
    [InlineData("model")]
    [InlineData("sceneID")]
    [InlineData("sceneData")]
    public async Task Save_without_a_required_field_is_refused(string missing)
    {
        var fields = new[] { ("vr_id", "900"), ("brand", "b"), ("model", "m"), ("sceneID", "5"), ("sceneData", "{}") }
            .Where(f => f.Item1 != missing).ToArray();
        // PostAsync insists on HTTP 200, so the refusal has to come as isSuccess 0 in the body.
        Assert.Equal(0, (await shop.PostAsync("/app3dv1/Scene/setMySceneVrImg", await shop.TokenAsync(), fields)).Status());
    }

    /// <summary>
    /// An empty vr_id with a good room, then a good vr_id with a room number that does not exist
    /// and with one that is not a number.
    /// </summary>
    [Theory]
    [InlineData("", "5")]
    [InlineData("901", "9999")]
    [InlineData("902", "five")]
    public async Task Save_of_an_empty_id_or_unknown_room_is_refused(string vrId, string sceneId) =>
        Assert.Equal(0, (await Save(await shop.TokenAsync(), vrId, "b", "m", ["", "", "", "", "", ""], sceneId)).Status());
}
