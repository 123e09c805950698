using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Tessera.Engine.Logging;

namespace Tessera.App.Design.Save;

/// <summary>
/// Uploads panorama faces to the object store. The storage client's work (signing, hashing, the
/// transfer) runs off the main thread; the awaiting code resumes on the main loop.
/// </summary>
public static class OssRequest
{
    public static readonly TimeSpan UploadTimeout = TimeSpan.FromSeconds(30);

    private static ObjectStorageSettings? _settings;
    private static AmazonS3Client? _client;

    /// <summary>The store in use; set by the executable from its settings. The secret is registered with the log's redaction.</summary>
    public static ObjectStorageSettings? Settings
    {
        get => _settings;
        set
        {
            Log.AddSecret(value?.AccessKeySecret);
            _client?.Dispose();
            _client = null;
            _settings = value;
        }
    }

    /// <summary>Uploads the file under "vr/" + <paramref name="name"/>; the face's public address, or "" when the upload failed.</summary>
    public static async Task<string> Oss_Request(string name, string path)
    {
        var key = DesignFaces.ObjectKey(name);
        if (_settings is not { IsComplete: true } settings)
        {
            Log.Error("对象存储未配置，无法上传：" + key);
            return "";
        }
        try
        {
            var client = _client ??= MakeClient(settings);
            await Task.Run(() => client.PutObjectAsync(new PutObjectRequest
            {
                BucketName = settings.Bucket,
                Key = key,
                FilePath = path,
                UseChunkEncoding = false,
            }));
            return settings.PublicBaseUrl + key;
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or IOException
                                      or UnauthorizedAccessException or HttpRequestException or TaskCanceledException)
        {
            Log.Error("图片上传失败：" + key + "  " + e.Message);
            return "";
        }
    }

    private static AmazonS3Client MakeClient(ObjectStorageSettings settings) =>
        new(new BasicAWSCredentials(settings.AccessKeyId, settings.AccessKeySecret), new AmazonS3Config
        {
            ServiceURL = settings.ServiceUrl,
            ForcePathStyle = true,
            AuthenticationRegion = settings.Region,
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            Timeout = UploadTimeout,
            // a failed face is offered to the user to try again; the client does not retry on its own
            MaxErrorRetry = 0,
        });
}
