/*
 * Pins how ServiceJson turns answers into records and records into text. The decoding tests feed
 * JSON literals to Decode or TryDecode and look at the record or at the verdict; the last test
 * goes the other way through Encode. Together they fix exact key names, strict value types and
 * which fields take null.
 */
using System.Text.Json;
using Tessera.App.Net;

namespace Tessera.App.Tests.Net;

[Collection(nameof(JsonRulesTests))]
public sealed class JsonRulesTests
{
    [Fact]
    public void Keys_match_fields_absent_keys_keep_defaults_unknown_keys_are_ignored()
    {
        var answer = ServiceJson.Decode<SceneListData>(
            """{"isSuccess":1,"extra":{"x":[1,2]},"data":{"count":3,"list":[{"sceneId":7,"SceneName":"wrong case","sceneVersion":1.5}]}}""");

        // "SceneName" differs from sceneName only in case, so it counts as unknown and the field
        // stays null. The absent maxPage stays 0.
        var scene = Assert.Single(answer.data!.list);
        Assert.Equal(3, answer.data.count);
        Assert.Equal(0, answer.data.maxPage);
        Assert.Equal(7, scene.sceneId);
        Assert.Null(scene.sceneName);
        Assert.Equal(1.5f, scene.sceneVersion);
        Assert.Null(scene.functionTypeId);
    }

    [Theory]
    [InlineData("functionTypeId", true)]
    [InlineData("styleTypeId", false)]
    [InlineData("sceneId", false)]
    [InlineData("shop_id", false)]
    public void Only_functionTypeId_accepts_null(string key, bool decodes)
    {
        // Replacing a marker avoids escaping the JSON's braces. A false result also shows that the
        // key is a known field, since an unknown one would be skipped whatever its value.
        var json = """{"data":{"list":[{"sceneId":1,"KEY":null}]}}""".Replace("KEY", key);

        Assert.Equal(decodes, ServiceJson.TryDecode<SceneListData>(json, out _, out _));
    }

    [Theory]
    [InlineData("12", JsonValueKind.Number)]
    [InlineData("\"12\"", JsonValueKind.String)]
    [InlineData("null", JsonValueKind.Null)]
    public void Product_shop_id_takes_a_number_or_a_string_unchanged(string value, JsonValueKind kind)
    {
        // The raw text is compared too, so "12" in quotes must keep its quotes and not be turned
        // into a number.
        var page = ServiceJson.Decode<ProductData>("""{"data":{"data":[{"productId":5,"shop_id":VALUE,"user_id":"u"}]}}""".Replace("VALUE", value));

        var product = Assert.Single(page.data!.data);
        Assert.Equal(kind, product.shop_id.ValueKind);
        Assert.Equal(value, product.shop_id.GetRawText());
        Assert.Equal(5, product.productId);
    }

    /// <summary>
    /// A quoted number is not read as an integer, an array is not the record, and a bare null
    /// counts as failure although it is valid JSON. TryDecode reports these by returning false, not
    /// by throwing.
    /// </summary>
    [Theory]
    [InlineData("""{"data":{"list":[{"sceneId":"1"}]}}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""null""")]
    [InlineData("""<html>""")]
    public void Answers_that_are_not_the_record_fail_to_decode(string json) =>
        Assert.False(ServiceJson.TryDecode<SceneListData>(json, out _, out _));

    [Fact]
    public void A_plan_is_written_with_its_members_in_declaration_order()
    {
        // The whole text is compared, so renaming, moving or dropping a member of CutPave fails
        // here. Null members are written out, not left out.
        Assert.Equal(
            """{"pavesId":0,"pavesImageId":null,"pavesColorFileId":null,"pavesVersion":0,"pavesColorCount":0,"pavesName":null,"pavesType":null,"cutX":0,"cutY":0,"pavesWidth":0,"pavesHeight":0,"pavesJsonInfos":[],"materialImgId":null,"materialWidth":null,"materialHeight":null,"shaderName":null,"isOrigin":false,"rotate":null}""",
            ServiceJson.Encode(new CutPave()));
    }
}
