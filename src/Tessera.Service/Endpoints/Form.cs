using System.Globalization;
using Microsoft.AspNetCore.Http.Features;

namespace Tessera.Service.Endpoints;

/// <summary>
/// Explicit reading of a form-encoded body. Each read either yields a value or notes the first
/// problem in <see cref="Problem"/>, which the endpoint answers as a refusal.
/// </summary>
internal sealed class Form
{
    /// <summary>Body bound of the sign-in: a mobile number and a password.</summary>
    public const long SignInBytes = 8 * 1024;

    /// <summary>Body bound of every other form but the saved design.</summary>
    public const long SmallBytes = 64 * 1024;

    public const string TooLarge = "请求内容过大";
    public const string Unreadable = "表单无法读取";

    private readonly IFormCollection _fields;

    private Form(IFormCollection fields, string? problem = null)
    {
        _fields = fields;
        Problem = problem;
    }

    public string? Problem { get; private set; }

    /// <summary>
    /// The request's form, its body bounded by <paramref name="maxBytes"/>; a body that is not
    /// form-encoded (the token-only post) reads as empty. A body past the bound or beyond the
    /// framework's form limits (name length, field count, multipart framing) is a refusal, noted in
    /// one log line, never an error of the service.
    /// </summary>
    public static async Task<Form> ReadAsync(HttpRequest request, long maxBytes)
    {
        if (!request.HasFormContentType) return new(FormCollection.Empty);
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bound)
            bound.MaxRequestBodySize = maxBytes;
        string problem, reason;
        if (request.ContentLength > maxBytes) (problem, reason) = (TooLarge, $"over {maxBytes} bytes");
        else
        {
            try
            {
                return new(await request.ReadFormAsync(Limits(maxBytes), request.HttpContext.RequestAborted));
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                (problem, reason) = (TooLarge, $"over {maxBytes} bytes");
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                (problem, reason) = (Unreadable, e.Message);
            }
        }
        // The rest of an over-long body is never read: the connection cannot carry another request.
        if (problem == TooLarge) request.HttpContext.Response.Headers.Connection = "close";
        request.HttpContext.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(Form).FullName!)
            .LogInformation("Refused the form of {Path} from {Address}: {Reason}", request.Path.Value,
                request.HttpContext.Connection.RemoteIpAddress, reason);
        return new(FormCollection.Empty, problem);
    }

    private static FormOptions Limits(long maxBytes) => new()
    {
        ValueLengthLimit = (int)Math.Min(maxBytes, int.MaxValue),
        MultipartBodyLengthLimit = maxBytes,
    };

    private string? Raw(string name) => _fields.TryGetValue(name, out var values) ? values.ToString() : null;

    public string Text(string name)
    {
        string? value = Raw(name);
        if (value is null) Problem ??= $"缺少参数: {name}";
        return value ?? "";
    }

    public string OptionalText(string name) => Raw(name) ?? "";

    public int Int(string name)
    {
        string? value = Raw(name);
        if (value is null) { Problem ??= $"缺少参数: {name}"; return 0; }
        return Parse(name, value, 0);
    }

    /// <summary>An integer that may be absent or sent empty; then <paramref name="fallback"/>.</summary>
    public int OptionalInt(string name, int fallback)
    {
        string? value = Raw(name);
        return string.IsNullOrEmpty(value) ? fallback : Parse(name, value, fallback);
    }

    private int Parse(string name, string value, int fallback)
    {
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number)) return number;
        Problem ??= $"参数不是整数: {name}";
        return fallback;
    }

    /// <summary>Notes a problem found by the endpoint itself (a value out of range).</summary>
    public void Refuse(string problem) => Problem ??= problem;
}
