/*
 * Runs the administration commands against a service that goes on serving, on a data folder that
 * belongs to the one test. Most tests pass a command line to the base class and judge the exit
 * code and the two output streams. The room test opens an AdminSession in code instead and then
 * asks the running service what it sees. Expected lines come from TestCatalogue and the demo
 * accounts in Shop.Options, so changing either moves them.
 */
using Tessera.Service.Store;

namespace Tessera.Service.Tests.Admin;

/// <summary>The command line of the administration commands: settings, exit codes, listings, a room listed by the store.</summary>
public sealed class AdminToolTests : AdminTestBase
{
    [Fact]
    public async Task Listings_show_the_running_services_catalogue_and_people()
    {
        var catalogue = TestCatalogue.Build();
        var rooms = await RunAsync("", "list", "rooms");
        Assert.True(rooms.Code == 0, rooms.Error);
        Assert.Equal("id\tname\tfunction\tstyle\tbundle\tthumbnail", rooms.OutLines[0]);
        // The heading takes one line, hence the minus one; OutLines has already dropped empty
        // lines, so a closing line break does not count as a room.
        Assert.Equal(catalogue.Rooms.Count, rooms.OutLines.Length - 1);
        // The listing must follow Sort, not the order in which the catalogue holds its rooms.
        var lowestSort = catalogue.Rooms.OrderBy(r => r.Sort).First();
        Assert.StartsWith($"{lowestSort.Id}\t{lowestSort.Name}\t", rooms.OutLines[1]);

        // The capital P is deliberate input: the name of a list is read whatever its case.
        var products = await RunAsync("", "list", "Products");
        Assert.Equal(0, products.Code);
        Assert.Equal(catalogue.Products.Count, products.OutLines.Length - 1);
        Assert.Equal("1\tMB01\t大理石\t800*800\t1\tcatalogue/product-1.png", products.OutLines[1]);

        var people = await RunAsync("", "list", "people");
        Assert.Equal(["mobile\tname\taccounts\tshops", $"{Shop.Options.SingleShopDemo.Mobile}\t王晓明\t1\t示范瓷砖 人民路店"],
            people.OutLines[..2]);
        Assert.Equal("", people.Error);
    }

    /// <summary>
    /// The cases are an unknown command, a missing list name, an unknown list, a number in its
    /// place (which .NET's own enum parsing would accept) and one word too many.
    /// </summary>
    [Theory]
    [InlineData("lis")]
    [InlineData("list")]
    [InlineData("list", "tiles")]
    [InlineData("list", "1")]
    [InlineData("list", "rooms", "more")]
    public async Task A_command_line_that_does_not_read_is_refused_with_exit_code_2(params string[] args)
    {
        var result = await RunAsync("", args);
        Assert.Equal(2, result.Code);
        Assert.Equal("", result.Out);
        Assert.Contains("Nothing was done", result.Error);
    }

    [Fact]
    public async Task A_data_folder_the_service_never_started_on_is_refused_and_left_alone()
    {
        // The folder is only named here, not created, so the last assertion proves that the
        // refused command did not make it either.
        string folder = Path.Combine(Path.GetTempPath(), "tessera-shop-tests", Guid.NewGuid().ToString("N"));
        var result = await RunInAsync(folder, "", "list", "products");
        Assert.Equal(2, result.Code);
        Assert.Contains("Shop:DataFolder", result.Error);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public async Task A_room_the_store_adds_is_listed_in_the_browser_with_its_filters()
    {
        var scenes = (await Shop.PostAsync("/app3dv1/Scene/getScenelist", await Shop.TokenAsync(), ("page", "1"), ("page_size", "100"),
            ("type", "-1"))).Data();
        // The count is taken with a page size of 100 and compared below with one asked without a
        // page size, so it must not depend on the page.
        int before = scenes.GetProperty("count").GetInt32();

        // The session works on the service's own options, hence on the same store, and is closed
        // before the service is asked again.
        using (var session = new Service.Admin.AdminSession(Shop.Options, new(TextReader.Null, TextWriter.Null, TextWriter.Null, false)))
        {
            // One id is found by name and the other by its number written as text; the number 2
            // must come back below as 简约.
            int function = session.FunctionId("厨房"), style = session.StyleId("2");
            // Both files are stored first, because the room record is made from the names these
            // calls return.
            string thumbnail = await session.PutCatalogueFileAsync("rooms", TestCatalogue.Picture(64, 36), ".png", default);
            string bundle = await session.PutCatalogueFileAsync("rooms", [1, 2, 3], ".zip", default);
            session.Store.AddRoom(new NewRoom("店里的厨房", function, style, thumbnail, bundle), DateTimeOffset.UtcNow);
            var unknown = Assert.Throws<Service.Admin.AdminRefusal>(() => session.StyleId("巴洛克"));
            Assert.Contains("1 现代, 2 简约", unknown.Message);
        }

        scenes = (await Shop.PostAsync("/app3dv1/Scene/getScenelist", await Shop.TokenAsync(), ("page", "1"), ("page_size", "100"),
            ("type", "1"))).Data();
        // Taking the last entry relies on the service listing the newest room at the end.
        var added = scenes.GetProperty("list").EnumerateArray().Last();
        Assert.Equal(before + 1, (await Shop.PostAsync("/app3dv1/Scene/getScenelist", await Shop.TokenAsync(), ("page", "1"),
            ("type", "-1"))).Data().GetProperty("count").GetInt32());
        Assert.Equal("店里的厨房", added.GetProperty("sceneName").GetString());
        Assert.Equal("厨房", added.GetProperty("functionTypeName").GetString());
        Assert.Equal("简约", added.GetProperty("styleTypeName").GetString());
        using var thumbnailAnswer = await Shop.Http.GetAsync(added.GetProperty("sceneImageFileId").GetString());
        Assert.Equal("image/png", thumbnailAnswer.Content.Headers.ContentType?.MediaType);
        Assert.Equal([1, 2, 3], await Shop.Http.GetByteArrayAsync(added.GetProperty("sceneWinModelFileId").GetString()));
    }

    [Fact]
    public async Task The_service_program_runs_a_command_with_settings_from_its_environment_and_answers_its_exit_code()
    {
        // With null for the environment, the process gets only the data folder and, where one is
        // set, the database.
        Task<AdminResult> Run(string dataFolder, params string[] args) => RunProcessAsync(dataFolder, null, args);

        var listed = await Run(Shop.DataFolder, "list", "people");
        Assert.Equal(0, listed.Code);
        Assert.Contains(Shop.Options.MultiShopDemo.Mobile + "\t陈思远\t3\t", listed.Out);
        // A setting on the command line wins over the environment.
        string[] elsewhere = Shop.Options.Database.Length > 0
            ? ["--Shop:Database", "Host=127.0.0.1;Port=1;Username=nobody;Timeout=2"]
            : ["--Shop:DataFolder", Shop.DataFolder + "-none"];
        // The environment alone gave 0 in the run above, so the 2 can come only from the command
        // line's value: a port where no database answers, or a folder that does not exist.
        Assert.Equal(2, (await Run(Shop.DataFolder, ["list", "people", .. elsewhere])).Code);
        Assert.Equal(2, (await Run(Shop.DataFolder, "no-such-command")).Code);
    }
}
