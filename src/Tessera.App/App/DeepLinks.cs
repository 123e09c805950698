namespace Tessera.App.App;

/// <summary>
/// Where links from the companion application come in: the launch link of this start, and the
/// event for links that arrive while running (raised on the main loop by the platform layer).
/// </summary>
public static class DeepLinks
{
    /// <summary>The link this start was launched with; empty without one.</summary>
    public static string LaunchUrl { get; set; } = "";

    public static event Action<string>? Activated;

    /// <summary>Hands a link received while running to the handler; call on the main loop.</summary>
    public static void Deliver(string url) => Activated?.Invoke(url);
}

/// <summary>What a link asks for, read by splitting it at "&amp;" and each piece at "=".</summary>
public abstract record DeepLink
{
    public const string SignInMarker = "qmv3d://?op=login&token=";
    public const string OpenRoomMarker = "qmv3d://?op=openscene&id=";

    /// <summary>Sign in with the token (the second field's text after "=", up to a further "=").</summary>
    public sealed record SignIn(string Token) : DeepLink;

    /// <summary>Open the room with the id (second field) using the token (third field, any name).</summary>
    public sealed record OpenRoom(string RoomId, string Token) : DeepLink;

    /// <summary>A link of one of the two forms that lacks what it should carry.</summary>
    public sealed record Malformed(string Reason) : DeepLink;

    /// <summary>What the link asks for: a sign-in, an open-room request, both, or nothing.</summary>
    public static IEnumerable<DeepLink> Read(string url)
    {
        var fields = url.Split('&');
        if (url.Contains(SignInMarker, StringComparison.Ordinal))
            yield return Value(fields, 1) is { Length: > 0 } token ? new SignIn(token) : new Malformed("the sign-in link carries no token");
        if (url.Contains(OpenRoomMarker, StringComparison.Ordinal))
        {
            var id = Value(fields, 1);
            var token = Value(fields, 2);
            yield return id is { Length: > 0 } && token is { Length: > 0 }
                ? new OpenRoom(id, token)
                : new Malformed("the open-room link lacks its room id or its token field");
        }
    }

    // The text after the field's first "=" up to a second one; null when the field or its "=" is missing.
    private static string? Value(string[] fields, int index)
    {
        if (index >= fields.Length) return null;
        var parts = fields[index].Split('=');
        return parts.Length < 2 ? null : parts[1];
    }
}
