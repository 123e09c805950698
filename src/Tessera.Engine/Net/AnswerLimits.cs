namespace Tessera.Engine.Net;

/// <summary>What a request fetches: each kind has its own bound on the answer's size.</summary>
public enum AnswerKind
{
    /// <summary>A service answer (JSON), and any other small fetch.</summary>
    Json,
    Picture,
    /// <summary>A room bundle.</summary>
    Bundle,
}

/// <summary>
/// The largest answer, in bytes, taken for each kind of request (counted as it arrives, after
/// any decompression); a larger one is a failed request. Set from the settings at start.
/// </summary>
public sealed record AnswerLimits(long JsonBytes, long PictureBytes, long BundleBytes)
{
    public static readonly AnswerLimits Default = new(16L << 20, 64L << 20, 512L << 20);

    public long Of(AnswerKind kind) => kind switch
    {
        AnswerKind.Picture => PictureBytes,
        AnswerKind.Bundle => BundleBytes,
        _ => JsonBytes,
    };
}
