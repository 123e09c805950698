/*
 * Exercises the web client against the local test server and against files in a temporary folder.
 * The tests call Web.PostForm, Web.GetBytes or Web.GetImage and inspect the returned result, since
 * failures are expected there as an unsuccessful result with an error text and not as an
 * exception. One test runs without async and turns a TestLoop itself, to check which thread an
 * awaited request resumes on.
 */
using System.Net;
using System.Net.Sockets;
using Tessera.Engine.Loop;
using Tessera.Engine.Net;

namespace Tessera.Engine.Tests.Net;

/// <summary>
/// The server is a class fixture, started once and shared by the tests here, while the instance and
/// its folder are created anew for each test.
/// </summary>
public sealed class WebTests(WebTestServer server) : IClassFixture<WebTestServer>, IDisposable
{
    /// <summary>
    /// Created per test and removed with its contents in Dispose, so files with the same name in
    /// different tests cannot meet.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-web-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Undoes the layout of the /echo answer: content type, authorization, body. The limit of 3
    /// keeps line breaks inside the body in the last element.
    /// </summary>
    private static string[] Echo(WebResult result) => result.Text.Split('\n', 3);

    [Fact]
    public async Task Form_fields_arrive_in_order_and_url_encoded()
    {
        // Covers a space, a non-ASCII name, characters that have a meaning in a form body, a
        // number and an empty value.
        var form = new WebForm { { "mobile", "138 0000" }, { "名称", "值&=+/" }, { "type", 1 }, { "empty", "" } };

        var result = await Web.PostForm(server.BaseUrl + "/echo", form);

        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal(200, result.StatusCode);
        var (contentType, authorization, body) = (Echo(result)[0], Echo(result)[1], Echo(result)[2]);
        Assert.StartsWith("application/x-www-form-urlencoded", contentType);
        Assert.Equal("(none)", authorization);
        // A space becomes +, so a real + must become %2B; & and = are escaped so that a value
        // cannot start a new field. 名 turns into its three UTF-8 bytes, %E5%90%8D, and the empty
        // field keeps its name and equals sign.
        Assert.Equal("mobile=138+0000&%E5%90%8D%E7%A7%B0=%E5%80%BC%26%3D%2B%2F&type=1&empty=", body);
    }

    [Fact]
    public async Task Authorization_header_carries_the_bare_token()
    {
        // The token has no scheme word in front, so a client that insists on "scheme value" or
        // adds one would fail the comparison below.
        const string token = "eyJ0eXAi.OiJKV1Qi==";
        var result = await Web.PostForm(server.BaseUrl + "/echo", new WebForm(),
            [new("Authorization", token)], TimeSpan.FromSeconds(30));

        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal(token, Echo(result)[1]);
        Assert.Equal("", Echo(result)[2]);
    }

    [Fact]
    public async Task A_header_value_that_breaks_the_line_is_refused_as_an_error()
    {
        // CR LF ends a header line, so sending this value as it stands would add a second header
        // to the request.
        var result = await Web.PostForm(server.BaseUrl + "/echo", new WebForm(),
            [new("Authorization", "abc\r\nX-Injected: 1")]);

        Assert.False(result.IsSuccess, result.Text);
    }

    [Fact]
    public async Task Timeout_gives_an_error_result()
    {
        var result = await Web.GetBytes(server.BaseUrl + "/slow", TimeSpan.FromMilliseconds(300));

        Assert.False(result.IsSuccess);
        Assert.Contains("timeout", result.Error, StringComparison.OrdinalIgnoreCase);
        // Status 0 stands for no HTTP answer at all, unlike /fail, where a real 500 arrives.
        Assert.Equal(0, result.StatusCode);
    }

    [Fact]
    public async Task Http_error_status_gives_an_error_with_the_status_and_the_body()
    {
        var result = await Web.GetBytes(server.BaseUrl + "/fail");

        Assert.False(result.IsSuccess);
        Assert.Equal(500, result.StatusCode);
        Assert.Contains("500", result.Error);
        // The body is kept on an error status, so callers can still read what the service said.
        Assert.Equal("{\"isSuccess\":0}", result.Text);
    }

    [Fact]
    public async Task Refused_connection_gives_an_error_result()
    {
        // Binding to port 0 yields a free port number; stopping the listener before the request
        // leaves nobody there to accept the connection.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var result = await Web.PostForm($"http://127.0.0.1:{port}/x", new WebForm { { "a", "b" } });

        Assert.False(result.IsSuccess);
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
        Assert.Equal(0, result.StatusCode);
        Assert.Empty(result.Bytes);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("qmvapp://index?op=login")]
    public async Task Addresses_that_are_not_http_give_an_error_result(string url)
    {
        // Awaiting would rethrow an exception and fail the test, so both calls must turn a bad
        // address into a result.
        Assert.False((await Web.GetBytes(url)).IsSuccess);
        Assert.False((await Web.PostForm(url, new WebForm())).IsSuccess);
    }

    [Fact]
    public void An_awaited_request_resumes_on_the_main_loop_thread()
    {
        // The loop has to exist before Fetch starts, because an await captures the context current
        // at the moment it suspends. The test is not async, as this thread must stay here to turn
        // the loop.
        var loop = new TestLoop();
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        async Task Fetch()
        {
            var result = await Web.GetBytes(server.BaseUrl + "/bytes");
            Assert.True(result.IsSuccess, result.Error);
            resumedOn = Environment.CurrentManagedThreadId;
        }

        var fetch = Fetch();

        Assert.True(loop.RunUntil(() => fetch.IsCompleted));
        // An assertion that fails inside Fetch is stored in its task and would go unseen without
        // this check.
        Assert.Null(fetch.Exception);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public async Task Get_bytes_returns_the_body_unchanged()
    {
        var result = await Web.GetBytes(server.BaseUrl + "/bytes", TimeSpan.FromSeconds(30));

        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal(WebTestServer.Payload, result.Bytes);
    }

    // One byte past the bound of service answers: refused as it arrives, whether its length is declared, absent or compressed away.
    [Theory]
    [InlineData("declared", AnswerKind.Json, false)]
    [InlineData("chunked", AnswerKind.Json, false)]
    [InlineData("gzip", AnswerKind.Json, false)]
    [InlineData("gzip", AnswerKind.Picture, true)]
    [InlineData("declared", AnswerKind.Bundle, true)]
    public async Task Answer_past_the_bound_of_its_kind_is_an_error(string how, AnswerKind kind, bool within)
    {
        // The same length is refused for Json but accepted for Picture and Bundle, so the bound
        // follows the kind. Under gzip the zeros shrink to a small fraction on the wire, so that
        // refusal shows the bound counts unpacked bytes.
        long length = Web.Limits.JsonBytes + 1;
        var result = await Web.GetBytes($"{server.BaseUrl}/large/{length}/{how}", TimeSpan.FromSeconds(30), kind);

        Assert.Equal(within, result.IsSuccess);
        if (within) Assert.Equal(length, result.Bytes.Length);
        else Assert.Contains($"larger than {Web.Limits.JsonBytes} bytes", result.Error);
    }

    [Fact]
    public async Task File_address_reads_the_file_as_named_also_with_query_characters()
    {
        // cache names keep the query of the image address they came from
        var path = Path.Combine(_folder, "tile.jpg?v=2#x%20y_r90");
        // Parsed as an ordinary URL, the path would end at the question mark and %20 would become
        // a space, and the file would not be found.
        await File.WriteAllBytesAsync(path, WebTestServer.Payload);

        var result = await Web.GetBytes("file://" + path);

        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal(WebTestServer.Payload, result.Bytes);
    }

    [Fact]
    public async Task Missing_file_gives_an_error_result()
    {
        var result = await Web.GetBytes("file://" + Path.Combine(_folder, "missing.jpg"));

        Assert.False(result.IsSuccess);
        Assert.Contains("missing.jpg", result.Error);
        Assert.Empty(result.Bytes);
    }

    [Fact]
    public async Task A_file_past_the_picture_bound_is_refused_alike_as_bytes_and_as_a_picture()
    {
        var path = Path.Combine(_folder, "huge.jpg");
        // SetLength gives the file its size without writing content, and the braceless using
        // closes it before the reads below.
        using (var file = File.Create(path)) file.SetLength(Web.Limits.PictureBytes + 1);

        var bytes = await Web.GetBytes("file://" + path, kind: AnswerKind.Picture);
        var image = await Web.GetImage("file://" + path);

        Assert.Contains($"larger than {Web.Limits.PictureBytes} bytes", bytes.Error);
        // GetImage is given no kind, so equal messages show that it applies the picture bound by
        // itself.
        Assert.Equal(bytes.Error, image.Error);
        Assert.Null(image.Texture);
    }

    [Fact]
    public async Task Get_image_decodes_rgba_rows_top_first_from_the_web_and_from_a_file()
    {
        var path = Path.Combine(_folder, "picture.png");
        await File.WriteAllBytesAsync(path, WebTestServer.EncodePicture());

        foreach (var url in new[] { server.BaseUrl + "/picture.png", "file://" + path })
        {
            var result = await Web.GetImage(url, TimeSpan.FromSeconds(30));

            Assert.True(result.IsSuccess, result.Error);
            // Disposed at the end of each pass, so the texture from the web is released before the
            // one from the file is loaded.
            using var texture = result.Texture!;
            Assert.Equal((3, 2), (texture.width, texture.height));
            for (var y = 0; y < 2; y++)
                for (var x = 0; x < 3; x++)
                {
                    var c = WebTestServer.Picture[y, x];
                    // Four bytes per pixel and three pixels per row: x = 2, y = 0 starts at byte
                    // 8, and x = 0, y = 1 at byte 12.
                    var at = (y * 3 + x) * 4;
                    Assert.Equal([c.Red, c.Green, c.Blue, c.Alpha], texture.Pixels[at..(at + 4)].ToArray());
                }
        }
    }

    [Fact]
    public async Task Get_image_reports_undecodable_missing_and_failed_pictures_as_errors()
    {
        var empty = Path.Combine(_folder, "empty.png");
        // The four addresses fail at different points: a body that is no picture, an error status,
        // a file without bytes and a file that does not exist.
        await File.WriteAllBytesAsync(empty, []);

        foreach (var url in new[] { server.BaseUrl + "/not-a-picture.png", server.BaseUrl + "/fail", "file://" + empty, "file://" + empty + ".missing" })
        {
            var result = await Web.GetImage(url);

            Assert.False(result.IsSuccess, url);
            Assert.Null(result.Texture);
            Assert.False(string.IsNullOrWhiteSpace(result.Error));
        }
    }
}
