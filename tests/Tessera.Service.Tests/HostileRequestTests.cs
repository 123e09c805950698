/*
 * Posts malformed or oversized bodies to the API's form endpoints and checks that each gets an
 * ordinary JSON refusal, that no exception is logged and that the next request still works. Body
 * turns a kind's name into a content type and bytes, and the theory pairs it with a path and the
 * expected reason. The cases share one service and one log through HostileFixture, so log entries
 * pile up from case to case.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tessera.Service.Endpoints;

namespace Tessera.Service.Tests;

/// <summary>The service with its log captured and a small bound on saved designs.</summary>
public sealed class HostileFixture : ShopFixture
{
    /// <summary>
    /// 16,384 bytes. The "long scene data" body is built from this constant, so it stays over the
    /// bound when the bound changes.
    /// </summary>
    public const long DesignBytes = 16 * 1024;

    internal LogCapture Log { get; } = new();

    public HostileFixture()
    {
        Options.MaxDesignBytes = DesignBytes;
        Options.Logging = logging => logging.AddProvider(Log).SetMinimumLevel(LogLevel.Information);
    }
}

/// <summary>Requests a hostile client sends: each is refused cleanly and the service keeps serving.</summary>
public class HostileRequestTests(HostileFixture shop) : IClassFixture<HostileFixture>
{
    private static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    /// <summary>
    /// Names and values are percent-escaped first, so the joined text is pure ASCII; Encoding.ASCII
    /// would turn other characters into question marks.
    /// </summary>
    private static byte[] Fields(params (string Name, string Value)[] fields) =>
        Ascii(string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value))));

    private static readonly (string Name, string Value)[] Design =
        [("vr_id", "1"), ("brand", "b"), ("model", "m"), ("sceneID", "1")];

    /// <summary>
    /// ASP.NET Core's default form limits are 1024 values and 2048 bytes a name, which 1025 fields
    /// and a name of 3000 pass. The broken multipart never closes its boundary. "Binary as form"
    /// runs from 0x80 to 0xFF, so it holds no &amp; or = and is not valid UTF-8. The scene data is
    /// DesignBytes + 1 braces, 16,385 characters, each sent as three bytes (%7B).
    /// </summary>
    private static (string Type, byte[] Body) Body(string kind) => kind switch
    {
        "long field name" => ("application/x-www-form-urlencoded", Ascii(new string('a', 3000) + "=1")),
        "too many fields" => ("application/x-www-form-urlencoded",
            Fields(Enumerable.Range(0, 1025).Select(i => ("f" + i, "1")).ToArray())),
        "multipart without boundary" => ("multipart/form-data", Ascii("--x\r\n\r\n")),
        "broken multipart" => ("multipart/form-data; boundary=XYZ",
            Ascii("--XYZ\r\nContent-Disposition: form-data; name=\"page\"\r\n\r\n1")),
        "binary as form" => ("application/x-www-form-urlencoded",
            Enumerable.Range(0, 4096).Select(i => (byte)(0x80 + i % 0x80)).ToArray()),
        "binary" => ("application/octet-stream", Enumerable.Range(0, 4096).Select(i => (byte)i).ToArray()),
        "long password" => ("application/x-www-form-urlencoded",
            Fields(("mobile", "13800000001"), ("password", new string('p', 20_000)))),
        "long scene data" => ("application/x-www-form-urlencoded",
            Fields([.. Design, ("sceneData", new string('{', (int)HostileFixture.DesignBytes + 1))])),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// The "binary" row differs from the rest: its content type is no form at all, so the endpoint
    /// sees no fields and reports the missing mobile, and no refused form is expected in the log.
    /// </summary>
    [Theory]
    [InlineData("/app3dv1/Auth/login", "long field name", Form.Unreadable)]
    [InlineData("/app3dv1/Auth/login", "too many fields", Form.Unreadable)]
    [InlineData("/app3dv1/Auth/login", "multipart without boundary", Form.Unreadable)]
    [InlineData("/app3dv1/Auth/login", "binary as form", Form.Unreadable)]
    [InlineData("/app3dv1/Auth/login", "binary", "缺少参数: mobile")]
    [InlineData("/app3dv1/Auth/login", "long password", Form.TooLarge)]
    [InlineData("/app3dv1/Sucai/getSucaiList", "long field name", Form.Unreadable)]
    [InlineData("/app3dv1/Sucai/getSucaiList", "broken multipart", Form.Unreadable)]
    [InlineData("/app3dv1/Scene/getScenelist", "too many fields", Form.Unreadable)]
    [InlineData("/app3dv1/Scene/getSceneInfo", "multipart without boundary", Form.Unreadable)]
    [InlineData("/app3dv1/Scene/getPavesList", "binary as form", Form.Unreadable)]
    [InlineData("/app3dv1/Scene/getMySceneList", "broken multipart", Form.Unreadable)]
    [InlineData("/app3dv1/Scene/setMySceneVrImg", "long scene data", Form.TooLarge)]
    [InlineData("/app3dv1/Scene/setMySceneVrImg", "long field name", Form.Unreadable)]
    public async Task A_broken_form_is_refused_in_one_log_line_and_the_service_keeps_serving(string path, string kind, string reason)
    {
        var (type, body) = Body(kind);
        using var request = new HttpRequestMessage(HttpMethod.Post, shop.Service.BaseUrl + path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        // Each case carries a valid token, so that a refusal comes from the form and not from a
        // missing sign-in.
        request.Headers.TryAddWithoutValidation("Authorization", await shop.TokenAsync());
        using var response = await shop.Http.SendAsync(request);

        // Refusals travel as HTTP 200; the failure is in the envelope, with status 0 and the
        // reason in returnType.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(0, answer.Status());
        Assert.Equal(reason, answer.GetProperty("returnType").GetString());
        // Looks through the whole shared log, so an exception logged by an earlier case fails the
        // later ones too.
        Assert.DoesNotContain(shop.Log.Entries, e => e.Exception is not null);
        if (reason is Form.Unreadable or Form.TooLarge)
            Assert.Contains(shop.Log.Entries, e => e.Text.StartsWith("Refused the form of " + path, StringComparison.Ordinal));
        Assert.Equal(1, (await shop.PostAsync("/app3dv1/Auth/getkj")).Status());
    }
}
