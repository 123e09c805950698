using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Tessera.App.App;
using Tessera.Engine.Logging;

namespace Tessera.App.Design.Save;

/// <summary>
/// Uploads panorama faces to the object store of <see cref="ConfigureData.Storage"/>, any
/// S3-compatible store reached path-style. A face is only ever a new object ("If-None-Match: *"), so
/// a store whose policy demands that lets the key the application carries replace nothing. The
/// storage client's work (signing, hashing, the transfer) runs off the main thread; the awaiting
/// code resumes on the main loop.
/// </summary>
public static class OssRequest
{
    public static readonly TimeSpan UploadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Region requests are signed for; stores without regions accept any.</summary>
    public const string SigningRegion = "us-east-1";

    private static (ObjectStorage Storage, AmazonS3Client Client)? _client;

    /// <summary>
    /// Uploads the file under "vr/" + <paramref name="name"/>: the face's public address, "" when the
    /// upload failed, or that another face holds the name. A name already taken counts as this face
    /// when <paramref name="triedBefore"/>: an earlier try of it may have been stored with its answer lost.
    /// </summary>
    public static async Task<FaceUpload> Oss_Request(string name, string path, bool triedBefore)
    {
        var key = DesignFaces.ObjectKey(name);
        var storage = ConfigureData.Storage;
        if (!IsComplete(storage))
        {
            Log.Error("对象存储未配置，无法上传：" + key);
            return FaceUpload.Failed;
        }
        try
        {
            var client = Client(storage);
            await Task.Run(() => client.PutObjectAsync(new PutObjectRequest
            {
                BucketName = storage.Bucket,
                Key = key,
                FilePath = path,
                UseChunkEncoding = false,
                IfNoneMatch = "*",
            }));
            return new FaceUpload(storage.PublicBaseUrl + key, false);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == System.Net.HttpStatusCode.PreconditionFailed)
        {
            if (!triedBefore)
            {
                // a design saved in the same millisecond elsewhere (another salesperson, another instance) took the name
                Log.Info("图片名已被占用：" + key);
                return FaceUpload.Taken;
            }
            Log.Info("图片已在存储中：" + key);
            return new FaceUpload(storage.PublicBaseUrl + key, false);
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or IOException
                                      or UnauthorizedAccessException or HttpRequestException or TaskCanceledException)
        {
            Log.Error("图片上传失败：" + key + "  " + e.Message);
            return FaceUpload.Failed;
        }
    }

    private static bool IsComplete(ObjectStorage s) =>
        s.Endpoint.Length > 0 && s.Bucket.Length > 0 && s.PublicBaseUrl.Length > 0 && s.AccessKeyId.Length > 0 && s.AccessKeySecret.Length > 0;

    /// <summary>One client per store, made again when the settings change.</summary>
    private static AmazonS3Client Client(ObjectStorage storage)
    {
        if (_client is { } made && made.Storage == storage) return made.Client;
        Log.AddSecret(storage.AccessKeySecret);
        _client?.Client.Dispose();
        var client = new AmazonS3Client(new BasicAWSCredentials(storage.AccessKeyId, storage.AccessKeySecret), new AmazonS3Config
        {
            // a bare host name is reached over https
            ServiceURL = storage.Endpoint.Contains("://", StringComparison.Ordinal) ? storage.Endpoint : "https://" + storage.Endpoint,
            ForcePathStyle = true,
            AuthenticationRegion = SigningRegion,
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            Timeout = UploadTimeout,
            // a failed face is offered to the user to try again; the client does not retry on its own
            MaxErrorRetry = 0,
        });
        _client = (storage, client);
        return client;
    }
}

/// <summary>What became of one face's upload: its public address ("" when the upload failed), or that its name was taken.</summary>
public readonly record struct FaceUpload(string Url, bool NameTaken)
{
    public static FaceUpload Failed => new("", false);
    public static FaceUpload Taken => new("", true);
}
