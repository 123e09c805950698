/*
 * Checks how DataCenter treats a second answer after a good first one. Each case loads the Tiles
 * list, swaps the stub's answer and requests again on the same component, then compares the list
 * held and the lines logged. The order matters: without the first load there would be nothing to
 * keep.
 */
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.Engine.Scene;

namespace Tessera.App.Tests.Net;

public sealed class DataCenterTests(StubService stub) : IClassFixture<StubService>
{
    private const string Tiles = """{"isSuccess":1,"data":[{"id":3,"name":"瓷砖","size":[{"wh":"600*600"}]}]}""";

    // a refused or failed answer keeps what was there; a good one replaces it, also with an empty list
    [Theory]
    [InlineData("""{"isSuccess":1,"data":[]}""", 0, false)]
    [InlineData("""{"isSuccess":1,"data":[{"id":4,"name":"地板","size":[]}]}""", 1, false)]
    [InlineData("""{"isSuccess":0,"data":[]}""", 1, true)]
    [InlineData("""{"isSuccess":-101,"data":[]}""", 1, true)]
    [InlineData("not json", 1, true)]
    public void Keeps_the_last_good_product_types(string answer, int types, bool kept)
    {
        using var app = new AppRig(stub.BaseUrl);
        ConfigureData.Token = "stub-token-4f1c9a";
        var center = new SceneObject("DataCenter").AddComponent<DataCenter>();
        stub.ProductTypes = Tiles;
        app.Finish(center.RequestProductTypeAndSpecificationData());
        int logged = app.LogLinesWith("当前第一个类型和规格是：").Length;

        stub.ProductTypes = answer;
        app.Finish(center.RequestProductTypeAndSpecificationData());

        Assert.Equal(types, center.ProductTypeAndSpecificationData.Count);
        // The pattern needs exactly one entry with that name, so it tells a kept list from a
        // replacement that also has one entry.
        Assert.Equal(kept, center.ProductTypeAndSpecificationData is [{ name: "瓷砖" }]);
        // The slice cuts off whatever the log puts before the message. One line in total means the
        // second answer logged none, even the good one, whose size list is empty.
        Assert.Equal(["当前第一个类型和规格是：瓷砖 and 600*600"], app.LogLinesWith("当前第一个类型和规格是：").Select(l => l[(l.IndexOf('当'))..]));
        Assert.Equal(1, logged);
        Assert.Same(DataCenter.instance, center);
    }
}
