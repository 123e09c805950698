/*
 * Checks a request's signature by building the same text the client signed and signing it again
 * with the secret of the key pair the request names. Check takes the Authorization header apart,
 * finds the pair, tests the date and the payload hash, then builds the canonical request with
 * RawPath, CanonicalQuery and CollapseSpaces. Hmac and Hex turn that text into the expected
 * signature. There is no shared state: the caller passes the pairs and the time. The body is not
 * read here, so a hash that passes still has to be compared with the body afterwards.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Tessera.Service.Storage;

/// <summary>An object-store refusal: the S3 error code, its HTTP status and a message.</summary>
internal sealed record StorageError(string Code, int Status, string Message);

/// <summary>
/// Checks the AWS Signature Version 4 of a request in the Authorization header against the
/// known key pairs. Payloads are either "UNSIGNED-PAYLOAD" or the hex SHA-256 of the body,
/// which the caller compares once the body has been read; chunked (streaming) signing is not offered.
/// </summary>
internal static class SigV4
{
    public const string Algorithm = "AWS4-HMAC-SHA256";
    public const string UnsignedPayload = "UNSIGNED-PAYLOAD";
    public const string ContentHashHeader = "x-amz-content-sha256";
    private const string DateHeader = "x-amz-date";
    private static readonly TimeSpan AllowedSkew = TimeSpan.FromMinutes(15);

    /// <summary>Null when the signature of one of <paramref name="pairs"/> holds, that pair in <paramref name="signer"/>; otherwise why it does not.</summary>
    public static StorageError? Check(HttpRequest request, IReadOnlyList<StorageKeyPair> pairs, DateTimeOffset now,
        out StorageKeyPair? signer)
    {
        // Stays null on every refusal; it is set only after the signatures have matched.
        signer = null;
        string authorization = request.Headers.Authorization.ToString();
        if (authorization.Length == 0)
            return new("AccessDenied", 403, "Anonymous access is not allowed.");
        if (!authorization.StartsWith(Algorithm + " ", StringComparison.Ordinal))
            return Malformed("Only AWS4-HMAC-SHA256 signatures are accepted.");

        string? credential = null, signedHeaders = null, signature = null;
        // Splitting at commas works because the parts use other separators inside: slashes in
        // Credential, semicolons in SignedHeaders.
        foreach (var part in authorization[(Algorithm.Length + 1)..].Split(','))
        {
            var item = part.Trim();
            int eq = item.IndexOf('=');
            // Refuses a part without "=" (-1) and one with nothing before it (0).
            if (eq <= 0) return Malformed("The Authorization header is malformed.");
            string value = item[(eq + 1)..];
            switch (item[..eq])
            {
                case "Credential": credential = value; break;
                case "SignedHeaders": signedHeaders = value; break;
                case "Signature": signature = value; break;
            }
        }
        if (credential is null || signedHeaders is null || signature is null)
            return Malformed("The Authorization header lacks Credential, SignedHeaders or Signature.");

        // Credential = key id / date / region / service / "aws4_request"
        var scopeParts = credential.Split('/');
        // An example is "KEYID/20300102/north/s3/aws4_request". The region may be any text; it
        // only enters the scope and the signing key.
        if (scopeParts.Length != 5 || scopeParts[3] != "s3" || scopeParts[4] != "aws4_request")
            return Malformed("The credential scope is malformed.");
        // The comparison takes the same time wherever two ids of equal length differ; ids of
        // unequal length do not match.
        var keys = pairs.FirstOrDefault(p =>
            CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(scopeParts[0]), Encoding.UTF8.GetBytes(p.AccessKeyId)));
        if (keys is null) return new("InvalidAccessKeyId", 403, "The access key id does not exist.");

        string amzDate = request.Headers[DateHeader].ToString();
        // The quoted 'Z' is plain text to the parser, so AssumeUniversal is what makes the time
        // UTC. Parsing comes first, so the slice of eight characters cannot run past the end.
        if (!DateTimeOffset.TryParseExact(amzDate, "yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal, out var signedAt) || amzDate[..8] != scopeParts[1])
            return Malformed("x-amz-date is missing or does not match the credential scope.");
        // Duration drops the sign, so a clock ahead and a clock behind are treated alike; exactly
        // 15 minutes still passes.
        if ((now - signedAt).Duration() > AllowedSkew)
            return new("RequestTimeTooSkewed", 403, "The difference between the request time and the server's time is too large.");

        var headerNames = signedHeaders.Split(';');
        // The names are compared with case, so "Host" does not count as "host".
        if (!headerNames.Contains("host") || !headerNames.Contains(ContentHashHeader))
            return Malformed("host and x-amz-content-sha256 must be signed.");
        string payloadHash = request.Headers[ContentHashHeader].ToString();
        if (payloadHash != UnsignedPayload && !IsSha256Hex(payloadHash))
            return new("NotImplemented", 501, "Only unsigned payloads and plain payload hashes are accepted.");

        var canonical = new StringBuilder();
        canonical.Append(request.Method).Append('\n');
        canonical.Append(RawPath(request)).Append('\n');
        canonical.Append(CanonicalQuery(request.QueryString.Value)).Append('\n');
        // Headers go in the order the client listed them, since that order is part of what was
        // signed. Several values of one header are joined with commas.
        foreach (var name in headerNames)
        {
            if (!request.Headers.TryGetValue(name, out var values))
                return Malformed($"The signed header {name} is missing.");
            canonical.Append(name).Append(':')
                .Append(string.Join(",", values.Select(v => CollapseSpaces(v ?? "")))).Append('\n');
        }
        // The last header line already ended in a newline; this second one makes the empty line
        // that the format has before the list of names.
        canonical.Append('\n').Append(signedHeaders).Append('\n').Append(payloadHash);

        string scope = string.Join('/', scopeParts[1..]);
        string stringToSign = $"{Algorithm}\n{amzDate}\n{scope}\n{Hex(SHA256.HashData(Encoding.UTF8.GetBytes(canonical.ToString())))}";
        // Each HMAC is the key of the next: date, region, service, then the fixed ending. Another
        // order gives another key.
        byte[] key = Hmac(Encoding.UTF8.GetBytes("AWS4" + keys.AccessKeySecret), scopeParts[1]);
        key = Hmac(key, scopeParts[2]);
        key = Hmac(key, scopeParts[3]);
        key = Hmac(key, "aws4_request");
        string expected = Hex(Hmac(key, stringToSign));
        // The expected text is lower-case hex, so a signature in upper case is refused.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(signature)))
            return new("SignatureDoesNotMatch", 403, "The request signature we calculated does not match the signature you provided.");
        signer = keys;
        return null;
    }

    /// <summary>
    /// Takes upper-case digits too, while Hex writes lower case; a comparison between the two must
    /// allow for that.
    /// </summary>
    public static bool IsSha256Hex(string text) => text.Length == 64 && text.All(char.IsAsciiHexDigit);

    public static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);

    private static StorageError Malformed(string message) => new("AuthorizationHeaderMalformed", 400, message);

    private static byte[] Hmac(byte[] key, string text) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text));

    // The path exactly as the client sent it: S3 signs its own encoding of the key, not ours.
    private static string RawPath(HttpRequest request)
    {
        // Without a raw target the decoded path is encoded again.
        string raw = request.HttpContext.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.ToUriComponent();
        int query = raw.IndexOf('?');
        return query < 0 ? raw : raw[..query];
    }

    private static string CanonicalQuery(string? query)
    {
        if (string.IsNullOrEmpty(query) || query == "?") return "";
        // Parameters are sorted by name, then value, by character code: "?b=2&a=1&a" becomes
        // "a=&a=1&b=2".
        return string.Join('&', query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair =>
            {
                int eq = pair.IndexOf('=');
                string name = eq < 0 ? pair : pair[..eq], value = eq < 0 ? "" : pair[(eq + 1)..];
                // Decoding before encoding gives one spelling whatever the client used: "%2f"
                // becomes "%2F". A "+" is not read as a space and becomes "%2B".
                return (Name: Uri.EscapeDataString(Uri.UnescapeDataString(name)), Value: Uri.EscapeDataString(Uri.UnescapeDataString(value)));
            })
            .OrderBy(p => p.Name, StringComparer.Ordinal).ThenBy(p => p.Value, StringComparer.Ordinal)
            .Select(p => p.Name + "=" + p.Value));
    }

    /// <summary>
    /// Trims the ends and leaves one space between words, so "a   b " becomes "a b".
    /// </summary>
    private static string CollapseSpaces(string value) => string.Join(' ', value.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries));
}
