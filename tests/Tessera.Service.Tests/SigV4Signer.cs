/*
 * Signs an HttpRequestMessage for S3 without an SDK, adding the two x-amz headers and
 * Authorization. The canonical request is hashed into a string to sign, and a key derived from the
 * secret signs that.
 */
using System.Security.Cryptography;
using System.Text;
using Tessera.Service.Storage;

namespace Tessera.Service.Tests;

/// <summary>A minimal Signature Version 4 of a request over host, x-amz-content-sha256 and x-amz-date, made by hand.</summary>
internal static class SigV4Signer
{
    public static void Sign(HttpRequestMessage request, StorageKeyPair keys, string payloadHash, DateTimeOffset at, bool spoil = false)
    {
        // The day is the first eight characters: 20260301T093000Z gives 20260301.
        string amzDate = at.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'"), day = amzDate[..8];
        string host = request.RequestUri!.Authority;
        request.Headers.TryAddWithoutValidation("x-amz-content-sha256", payloadHash);
        request.Headers.TryAddWithoutValidation("x-amz-date", amzDate);
        // The query line is left empty, so the request's address must have no query.
        string canonical = $"{request.Method.Method}\n{request.RequestUri.AbsolutePath}\n\nhost:{host}\nx-amz-content-sha256:{payloadHash}\nx-amz-date:{amzDate}\n\n" +
                           $"host;x-amz-content-sha256;x-amz-date\n{payloadHash}";
        string scope = $"{day}/us-east-1/s3/aws4_request";
        string toSign = $"AWS4-HMAC-SHA256\n{amzDate}\n{scope}\n{Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)))}";
        byte[] k = Encoding.UTF8.GetBytes("AWS4" + keys.AccessKeySecret);
        // Each HMAC result is the key of the next, in this fixed order.
        foreach (var part in new[] { day, "us-east-1", "s3", "aws4_request" }) k = HMACSHA256.HashData(k, Encoding.UTF8.GetBytes(part));
        string signature = Convert.ToHexStringLower(HMACSHA256.HashData(k, Encoding.UTF8.GetBytes(toSign)));
        // Changes one hex digit, so the signature stays well formed but is surely wrong.
        if (spoil) signature = (signature[0] == '0' ? "1" : "0") + signature[1..];
        request.Headers.TryAddWithoutValidation("Authorization",
            $"AWS4-HMAC-SHA256 Credential={keys.AccessKeyId}/{scope}, SignedHeaders=host;x-amz-content-sha256;x-amz-date, Signature={signature}");
    }
}
