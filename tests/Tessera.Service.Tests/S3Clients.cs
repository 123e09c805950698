using Amazon.Runtime;
using Amazon.S3;

namespace Tessera.Service.Tests;

internal static class S3Clients
{
    /// <summary>A client of an S3-compatible store as the application makes one: path-style, plain signed requests, no retries.</summary>
    public static AmazonS3Client For(string endpoint, string keyId, string secret) => new(new BasicAWSCredentials(keyId, secret), new AmazonS3Config
    {
        ServiceURL = endpoint,
        ForcePathStyle = true,
        AuthenticationRegion = "us-east-1",
        RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
        ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        MaxErrorRetry = 0,
    });

    /// <summary>A client of an external store's settings, with the service's own key.</summary>
    public static AmazonS3Client For(ExternalStorageOptions storage) => For(storage.Endpoint, storage.AccessKeyId, storage.AccessKeySecret);
}
