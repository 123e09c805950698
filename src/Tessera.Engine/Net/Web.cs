using System.Net;
using Tessera.Engine.Rendering;

namespace Tessera.Engine.Net;

/// <summary>
/// Web requests over one shared HttpClient. Every call is awaited where it was made (on the
/// main loop its continuation comes back on the main thread) and never throws for a failed
/// transfer: the failure is in the result.
/// </summary>
public static class Web
{
    public const string FileScheme = "file://";

    /// <summary>The bound on each kind of answer.</summary>
    public static AnswerLimits Limits { get; set; } = AnswerLimits.Default;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
        // requests without a timeout of their own still give up on a host that never answers
        ConnectTimeout = TimeSpan.FromSeconds(30),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // the per-request timeout below replaces the client-wide one
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// POSTs the form; the answer is bounded as <see cref="AnswerKind.Json"/>. Headers are sent as
    /// given (an Authorization value holds the bare token). Without a timeout the transfer may take
    /// as long as it needs.
    /// </summary>
    public static Task<WebResult> PostForm(string url, WebForm form,
        IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null) =>
        Send(url, timeout, AnswerKind.Json, () =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(form) };
            foreach (var (name, value) in headers ?? [])
            {
                // a line break would end the header early or smuggle another one in
                if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0 || !request.Headers.TryAddWithoutValidation(name, value))
                    throw new ArgumentException($"The header {name} cannot be sent: its name or value is not valid.");
            }
            return request;
        });

    /// <summary>
    /// GETs the bytes at an http(s) address, or reads the file of a "file://" + path address, no
    /// more than the bound of <paramref name="kind"/>.
    /// </summary>
    public static Task<WebResult> GetBytes(string url, TimeSpan? timeout = null, AnswerKind kind = AnswerKind.Json) =>
        url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase)
            ? ReadFile(url, Limits.Of(kind))
            : Send(url, timeout, kind, () => new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>
    /// GETs a picture (or reads it from a "file://" + path address) and decodes it into an RGBA
    /// texture, which belongs to the caller. A picture that does not decode is an error result.
    /// </summary>
    public static async Task<ImageResult> GetImage(string url, TimeSpan? timeout = null)
    {
        var name = url[(url.LastIndexOf('/') + 1)..];
        // decoded off the main thread; the caller's continuation still comes back on it
        if (url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
            return await Task.Run(() => DecodeFile(url, name)).ConfigureAwait(false);
        var result = await GetBytes(url, timeout, AnswerKind.Picture).ConfigureAwait(false);
        if (!result.IsSuccess)
            return new ImageResult(result.Error, result.StatusCode, result.Bytes, texture: null);
        var texture = Texture2D.Decode(result.Bytes, name);
        return texture is null
            ? new ImageResult($"Not a picture that can be decoded: {url}", result.StatusCode, result.Bytes, texture: null)
            : new ImageResult(null, result.StatusCode, result.Bytes, texture);
    }

    private static async Task<WebResult> Send(string url, TimeSpan? timeout, AnswerKind kind, Func<HttpRequestMessage> makeRequest)
    {
        long limit = Limits.Of(kind);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return Failed($"Not an http or https address: {url}");
        using var timer = new CancellationTokenSource(timeout ?? System.Threading.Timeout.InfiniteTimeSpan);
        try
        {
            using var request = makeRequest();
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token)
                .ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var body = response.Content.Headers.ContentLength > limit
                ? null
                : await ReadBounded(await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false), limit, timer.Token)
                    .ConfigureAwait(false);
            if (body is null) return new WebResult(TooLarge(url, limit), status, []);
            var error = response.IsSuccessStatusCode
                ? null
                : $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd();
            return new WebResult(error, status, body);
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            return Failed($"Request timeout after {timeout!.Value.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or ArgumentException
                                      or InvalidOperationException or OperationCanceledException)
        {
            return Failed(e.Message);
        }
    }

    // The answer as it arrives, stopped as soon as it passes the bound: the declared length may be absent or a lie.
    private static async Task<byte[]?> ReadBounded(Stream body, long limit, CancellationToken cancel)
    {
        await using var _ = body;
        using var kept = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + read > limit) return null;
            kept.Write(buffer, 0, read);
        }
        return kept.ToArray();
    }

    private static string TooLarge(string what, long limit) => $"The answer of {what} is larger than {limit} bytes";

    // a picture file goes to the codec as it is, without its bytes in managed memory
    private static ImageResult DecodeFile(string url, string name)
    {
        var path = FilePath(url);
        if (Unreadable(path, Limits.Of(AnswerKind.Picture)) is { } error) return new ImageResult(error, 0, [], texture: null);
        var texture = Texture2D.DecodeFile(path, name);
        return texture is null
            ? new ImageResult($"Not a picture that can be decoded: {url}", 0, [], texture: null)
            : new ImageResult(null, 0, [], texture);
    }

    // The path is taken as it stands after "file://" (no percent-decoding), so cache names
    // that hold '?', '#' or '%' read back.
    private static string FilePath(string url)
    {
        var path = url[FileScheme.Length..];
        return OperatingSystem.IsWindows() && path.Length > 2 && path[0] == '/' && path[2] == ':' ? path[1..] : path;
    }

    private static async Task<WebResult> ReadFile(string url, long limit)
    {
        var path = FilePath(url);
        if (Unreadable(path, limit) is { } error) return Failed(error);
        try
        {
            return new WebResult(null, 0, await File.ReadAllBytesAsync(path).ConfigureAwait(false));
        }
        catch (Exception e) when (IsFileFault(e))
        {
            return Failed(CannotRead(path, e.Message));
        }
    }

    // Why the file cannot be taken (missing, unreadable, past the bound), or null when it can.
    private static string? Unreadable(string path, long limit)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return CannotRead(path, "there is no such file");
            return file.Length > limit ? TooLarge(path, limit) : null;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            return CannotRead(path, e.Message);
        }
    }

    private static bool IsFileFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static string CannotRead(string path, string why) => $"Cannot read {path}: {why}";

    private static WebResult Failed(string error) => new(error, 0, []);
}
