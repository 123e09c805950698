using System.Text.RegularExpressions;

namespace Tessera.Engine.Logging;

/// <summary>
/// The one rule that keeps secrets out of log lines: values the application has registered
/// (token, passwords, storage secret) and anything that looks like a secret field, header or
/// token-bearing link.
/// </summary>
public static partial class Redaction
{
    public const string Mask = "***";

    // Shorter values would mask ordinary digits and words all over the log; short secrets
    // are still caught by the field patterns below.
    public const int MinimumSecretLength = 4;

    private static readonly object Gate = new();
    private static string[] _secrets = [];

    /// <summary>Registers a value that must never appear in a log line (ignored when too short).</summary>
    public static void AddSecret(string? value)
    {
        if (value is null || value.Trim().Length < MinimumSecretLength)
            return;
        lock (Gate)
        {
            if (_secrets.Contains(value, StringComparer.Ordinal))
                return;
            // longest first, so a secret that contains another is masked whole
            _secrets = [.. _secrets.Append(value).OrderByDescending(s => s.Length)];
        }
    }

    public static string Apply(string text)
    {
        if (string.IsNullOrEmpty(text))
            return text;
        foreach (var secret in Volatile.Read(ref _secrets))
            text = text.Replace(secret, Mask, StringComparison.Ordinal);
        text = DeepLinkPattern().Replace(text, MaskDeepLink);
        text = JsonFieldPattern().Replace(text, m => m.Groups["head"].Value + Mask + "\"");
        text = AuthorizationHeaderPattern().Replace(text, m => m.Groups["head"].Value + Mask);
        text = AssignedFieldPattern().Replace(text, m => m.Groups["head"].Value + Mask);
        return text;
    }

    // The open-room link carries the token in a field of any name: keep only op and id.
    private static string MaskDeepLink(Match link)
    {
        var text = link.Value;
        var query = text.IndexOf('?');
        if (query < 0)
            return text;
        var fields = text[(query + 1)..].Split('&').Select(field =>
        {
            var eq = field.IndexOf('=');
            if (eq < 0)
                return field;
            var name = field[..eq];
            return name is "op" or "id" ? field : name + "=" + Mask;
        });
        return text[..(query + 1)] + string.Join('&', fields);
    }

    private const string SecretNames =
        @"token|access_?token|password|passwd|pwd|pin|secret|access_?key_?secret|storage_?secret|authorization";

    // Values end at white space, quotes, separators and CJK text, so the Chinese that
    // surrounds a value in our log lines survives.
    private const string ValueChars = @"[^\s&#""'<>,;\u3000-\u303F\u4E00-\u9FFF\uFF00-\uFFEF]+";

    [GeneratedRegex(@"qmv(?:3d|app)://[^\s""'<>\u3000-\u303F\u4E00-\u9FFF\uFF00-\uFFEF]+", RegexOptions.IgnoreCase)]
    private static partial Regex DeepLinkPattern();

    [GeneratedRegex(@"(?<head>""(?:" + SecretNames + @")""\s*:\s*"")(?:[^""\\]|\\.)*""", RegexOptions.IgnoreCase)]
    private static partial Regex JsonFieldPattern();

    // A header value may hold a scheme word and a space ("Bearer abc"): mask to the end of it.
    [GeneratedRegex(@"(?<head>\bauthorization\s*[:=]\s*)(?!\*\*\*)[^\r\n""',;&]+", RegexOptions.IgnoreCase)]
    private static partial Regex AuthorizationHeaderPattern();

    [GeneratedRegex(@"(?<head>\b(?:" + SecretNames + @")\s*[:=]\s*)(?!\*\*\*)" + ValueChars, RegexOptions.IgnoreCase)]
    private static partial Regex AssignedFieldPattern();
}
