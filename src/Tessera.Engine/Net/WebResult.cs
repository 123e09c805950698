using System.Text;
using Tessera.Engine.Rendering;

namespace Tessera.Engine.Net;

/// <summary>
/// The outcome of a finished web request: an error text when the transfer failed (network
/// error, timeout, HTTP error status, unreadable file), the HTTP status when an answer came,
/// and whatever body arrived, also with an error status.
/// </summary>
public class WebResult
{
    public WebResult(string? error, int statusCode, byte[] body)
    {
        Error = error;
        StatusCode = statusCode;
        Bytes = body;
    }

    /// <summary>Null when the transfer succeeded.</summary>
    public string? Error { get; }

    public bool IsSuccess => Error is null;

    /// <summary>The HTTP status of the answer; 0 when none came (or for a file).</summary>
    public int StatusCode { get; }

    public byte[] Bytes { get; }

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => field ??= Encoding.UTF8.GetString(Bytes);
}

/// <summary>A finished picture request: on success <see cref="Texture"/> holds the decoded picture.</summary>
public sealed class ImageResult(string? error, int statusCode, byte[] body, Texture2D? texture)
    : WebResult(error, statusCode, body)
{
    /// <summary>Set exactly when the request succeeded; the receiver owns and disposes it.</summary>
    public Texture2D? Texture { get; } = texture;
}
