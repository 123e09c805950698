using System.Net.Sockets;
using System.Text;

namespace Tessera.Service.Tests;

/// <summary>A client that sends its form slowly, against a database pool of one connection.</summary>
public sealed class SlowFormTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-shop-tests", Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    private ShopServiceHandle? _service;

    public async Task InitializeAsync()
    {
        var options = ShopFixture.NewOptions(_folder, TimeProvider.System);
        // One pooled connection, and a request that finds it taken gives up after a few seconds.
        options.Database = PostgresCluster.NewDatabase() + ";Maximum Pool Size=1;Timeout=3";
        _service = await ShopService.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        if (_service is not null) await _service.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_form_still_arriving_holds_no_database_connection()
    {
        var service = _service!;
        var demo = new ShopServiceOptions().SingleShopDemo;
        string token = (await ShopFixture.PostFormAsync(_http, service, "/app3dv1/Auth/login", null,
            ("mobile", demo.Mobile), ("password", demo.Password))).Data().GetProperty("user_list")[0].GetProperty("token").GetString()!;

        // The headers and the first bytes of the form, then a pause.
        const string form = "type_id=0&wh=&page=1";
        using var slow = new TcpClient();
        await slow.ConnectAsync("127.0.0.1", new Uri(service.BaseUrl).Port);
        var stream = slow.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes(
            $"POST /app3dv1/Sucai/getSucaiList HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: {token}\r\n" +
            $"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {form.Length}\r\n\r\n{form[..5]}"));
        await Task.Delay(TimeSpan.FromSeconds(1));

        // Meanwhile another request is answered on the pool's one connection.
        var other = await ShopFixture.PostFormAsync(_http, service, "/app3dv1/Sucai/getSucaiTypeSizeList", token);
        Assert.Equal(1, other.Status());

        // The rest of the form comes, and the slow client is answered too.
        await stream.WriteAsync(Encoding.UTF8.GetBytes(form[5..]));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        Assert.Equal("HTTP/1.1 200 OK", await reader.ReadLineAsync());
        string rest = "";
        var buffer = new char[4096];
        while (!rest.Contains("\"current_page\":1") && await reader.ReadAsync(buffer) is > 0 and var read) rest += new string(buffer, 0, read);
        Assert.Contains("\"isSuccess\":1", rest);
    }
}
