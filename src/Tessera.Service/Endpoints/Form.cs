using System.Globalization;

namespace Tessera.Service.Endpoints;

/// <summary>
/// Explicit reading of a form-encoded body. Each read either yields a value or notes the first
/// problem in <see cref="Problem"/>, which the endpoint answers as a refusal.
/// </summary>
internal sealed class Form
{
    private readonly IFormCollection _fields;

    private Form(IFormCollection fields) => _fields = fields;

    public string? Problem { get; private set; }

    /// <summary>The request's form; a body that is not form-encoded (the token-only post) reads as empty.</summary>
    public static async Task<Form> ReadAsync(HttpRequest request) =>
        new(request.HasFormContentType ? await request.ReadFormAsync(request.HttpContext.RequestAborted) : FormCollection.Empty);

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
