using System.Net;
using System.Security.Cryptography;
using System.Text;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Tessera.Service.Tests;

/// <summary>The embedded S3-compatible store, spoken to by the AWS SDK and by a hand-made signer.</summary>
public class ObjectStoreTests(ShopFixture shop) : IClassFixture<ShopFixture>
{
    private AmazonS3Client Client(string keyId, string secret) => new(new BasicAWSCredentials(keyId, secret), new AmazonS3Config
    {
        ServiceURL = shop.Service.StorageEndpoint,
        ForcePathStyle = true,
        AuthenticationRegion = "us-east-1",
        RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
        ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        MaxErrorRetry = 0,
    });

    private AmazonS3Client Client() => Client(shop.Service.StorageKeys.AccessKeyId, shop.Service.StorageKeys.AccessKeySecret);

    [Fact]
    public async Task SignedPutIsStoredAndServedPublicly()
    {
        string file = Path.Combine(shop.DataFolder, "face.jpg");
        byte[] face = RandomNumberGenerator.GetBytes(70_000);
        await File.WriteAllBytesAsync(file, face);
        using var client = Client();

        await client.PutObjectAsync(new PutObjectRequest
        {
            BucketName = shop.Service.Bucket, Key = "vr/1766440000000_f.jpg", FilePath = file, UseChunkEncoding = false,
        });

        using (var got = await client.GetObjectAsync(shop.Service.Bucket, "vr/1766440000000_f.jpg"))
        using (var copy = new MemoryStream())
        {
            await got.ResponseStream.CopyToAsync(copy);
            Assert.Equal(face, copy.ToArray());
        }
        Assert.Equal(face, await shop.Http.GetByteArrayAsync(shop.Service.PublicBaseUrl + "vr/1766440000000_f.jpg"));
    }

    [Theory]
    [InlineData(true, false, "SignatureDoesNotMatch")]
    [InlineData(false, true, "InvalidAccessKeyId")]
    public async Task PutWithWrongKeysIsRefused(bool rightId, bool rightSecret, string code)
    {
        var keys = shop.Service.StorageKeys;
        using var client = Client(rightId ? keys.AccessKeyId : "WRONGKEYID000000", rightSecret ? keys.AccessKeySecret : keys.AccessKeySecret + "x");
        var error = await Assert.ThrowsAsync<AmazonS3Exception>(() => client.PutObjectAsync(new PutObjectRequest
        {
            BucketName = shop.Service.Bucket, Key = "vr/refused.jpg", ContentBody = "x", UseChunkEncoding = false,
        }));
        Assert.Equal(HttpStatusCode.Forbidden, error.StatusCode);
        Assert.Equal(code, error.ErrorCode);
        Assert.Equal(HttpStatusCode.NotFound, (await shop.Http.GetAsync(shop.Service.PublicBaseUrl + "vr/refused.jpg")).StatusCode);
    }

    [Theory]
    [InlineData("hash", "", HttpStatusCode.OK)]
    [InlineData("UNSIGNED-PAYLOAD", "", HttpStatusCode.OK)]
    [InlineData("hash", "tamper-body", HttpStatusCode.BadRequest)]
    [InlineData("hash", "tamper-signature", HttpStatusCode.Forbidden)]
    [InlineData("hash", "stale", HttpStatusCode.Forbidden)]
    [InlineData("hash", "anonymous", HttpStatusCode.Forbidden)]
    [InlineData("STREAMING-AWS4-HMAC-SHA256-PAYLOAD", "", HttpStatusCode.NotImplemented)]
    public async Task HandSignedPut(string payloadHash, string fault, HttpStatusCode expected)
    {
        string key = $"vr/hand-{Guid.NewGuid():N}.jpg";
        byte[] body = Encoding.UTF8.GetBytes("face bytes");
        var signedAt = fault == "stale" ? DateTimeOffset.UtcNow.AddHours(-1) : DateTimeOffset.UtcNow;
        using var request = new HttpRequestMessage(HttpMethod.Put, $"{shop.Service.StorageEndpoint}/{shop.Service.Bucket}/{key}")
        {
            Content = new ByteArrayContent(fault == "tamper-body" ? Encoding.UTF8.GetBytes("other bytes") : body),
        };
        if (fault != "anonymous")
            Sign(request, payloadHash == "hash" ? Convert.ToHexStringLower(SHA256.HashData(body)) : payloadHash, signedAt,
                fault == "tamper-signature");

        using var response = await shop.Http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        var stored = await shop.Http.GetAsync(shop.Service.PublicBaseUrl + key);
        Assert.Equal(expected == HttpStatusCode.OK ? HttpStatusCode.OK : HttpStatusCode.NotFound, stored.StatusCode);
    }

    [Fact]
    public async Task UnsignedGetOfTheStoreIsRefused()
    {
        using var response = await shop.Http.GetAsync($"{shop.Service.StorageEndpoint}/{shop.Service.Bucket}/{TestCatalogue.WidePictureKey}");
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Contains("<Code>AccessDenied</Code>", await response.Content.ReadAsStringAsync());
    }

    /// <summary>A minimal Signature Version 4 over host, x-amz-content-sha256 and x-amz-date.</summary>
    private void Sign(HttpRequestMessage request, string payloadHash, DateTimeOffset at, bool spoil)
    {
        var keys = shop.Service.StorageKeys;
        string amzDate = at.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'"), day = amzDate[..8];
        string host = request.RequestUri!.Authority;
        request.Headers.TryAddWithoutValidation("x-amz-content-sha256", payloadHash);
        request.Headers.TryAddWithoutValidation("x-amz-date", amzDate);
        string canonical = $"PUT\n{request.RequestUri.AbsolutePath}\n\nhost:{host}\nx-amz-content-sha256:{payloadHash}\nx-amz-date:{amzDate}\n\n" +
                           $"host;x-amz-content-sha256;x-amz-date\n{payloadHash}";
        string scope = $"{day}/us-east-1/s3/aws4_request";
        string toSign = $"AWS4-HMAC-SHA256\n{amzDate}\n{scope}\n{Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)))}";
        byte[] k = Encoding.UTF8.GetBytes("AWS4" + keys.AccessKeySecret);
        foreach (var part in new[] { day, "us-east-1", "s3", "aws4_request" }) k = HMACSHA256.HashData(k, Encoding.UTF8.GetBytes(part));
        string signature = Convert.ToHexStringLower(HMACSHA256.HashData(k, Encoding.UTF8.GetBytes(toSign)));
        if (spoil) signature = (signature[0] == '0' ? "1" : "0") + signature[1..];
        request.Headers.TryAddWithoutValidation("Authorization",
            $"AWS4-HMAC-SHA256 Credential={keys.AccessKeyId}/{scope}, SignedHeaders=host;x-amz-content-sha256;x-amz-date, Signature={signature}");
    }
}
