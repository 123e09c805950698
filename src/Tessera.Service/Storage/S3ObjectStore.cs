using System.Net;
using System.Text.RegularExpressions;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Tessera.Service.Endpoints;

namespace Tessera.Service.Storage;

/// <summary>
/// An external S3-compatible store, reached path-style with the service's own key pair. What is
/// read is kept in a folder of this instance's data folder under the object's ETag, and its bytes
/// asked for again only when the store holds other bytes under the key (a conditional GET), so a
/// picture crosses the network once per instance. While the store cannot be reached, a copy kept
/// before is served.
/// </summary>
internal sealed partial class S3ObjectStore : IObjectStore
{
    private readonly AmazonS3Client _client;
    private readonly string _bucket;
    private readonly string _cache;

    private S3ObjectStore(AmazonS3Client client, string bucket, string cacheFolder)
    {
        _client = client;
        _bucket = bucket;
        _cache = Path.GetFullPath(cacheFolder);
        Directory.CreateDirectory(_cache);
    }

    [GeneratedRegex("^[A-Za-z0-9-]{1,64}$")]
    private static partial Regex PlainETag();

    /// <summary>
    /// The store of the settings, its bucket made when it is missing; a store that cannot be reached
    /// or a bucket that cannot be used is told in one line naming the setting.
    /// </summary>
    public static async Task<S3ObjectStore> OpenAsync(ExternalStorageOptions settings, string cacheFolder, CancellationToken cancel)
    {
        if (settings.Bucket.Length == 0) throw Refused("Shop:Storage:Bucket", "an external object store needs its bucket");
        if (settings.AccessKeyId.Length == 0 || settings.AccessKeySecret.Length == 0)
            throw Refused("Shop:Storage:AccessKeyId", "an external object store needs the service's key id and its secret (Shop:Storage:AccessKeySecret)");
        if (!Uri.TryCreate(Address(settings.Endpoint), UriKind.Absolute, out var endpoint) || endpoint.Scheme is not ("http" or "https"))
            throw Refused("Shop:Storage:Endpoint", $"\"{settings.Endpoint}\" is no http or https address");
        var client = new AmazonS3Client(new BasicAWSCredentials(settings.AccessKeyId, settings.AccessKeySecret), new AmazonS3Config
        {
            ServiceURL = endpoint.ToString(),
            ForcePathStyle = true,
            AuthenticationRegion = Region(settings),
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            Timeout = TimeSpan.FromSeconds(30),
            MaxErrorRetry = 2,
        });
        try
        {
            await EnsureBucketAsync(client, settings, endpoint, cancel);
        }
        catch
        {
            client.Dispose();
            throw;
        }
        return new S3ObjectStore(client, settings.Bucket, cacheFolder);
    }

    private static async Task EnsureBucketAsync(AmazonS3Client client, ExternalStorageOptions settings, Uri endpoint, CancellationToken cancel)
    {
        string where = $"the bucket \"{settings.Bucket}\" of the object store at {endpoint.GetLeftPart(UriPartial.Authority)}";
        try
        {
            try
            {
                await client.HeadBucketAsync(new HeadBucketRequest { BucketName = settings.Bucket }, cancel);
                return;
            }
            catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
            {
                // missing: made below
            }
            await client.PutBucketAsync(new PutBucketRequest { BucketName = settings.Bucket, BucketRegionName = Region(settings) }, cancel);
        }
        catch (AmazonS3Exception e) when (e.StatusCode is HttpStatusCode.Forbidden or HttpStatusCode.Unauthorized)
        {
            throw Refused("Shop:Storage:AccessKeyId", $"the key {settings.AccessKeyId} may not use or make {where} ({Said(e)})", e);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.Conflict || e.ErrorCode == "InvalidBucketName")
        {
            throw Refused("Shop:Storage:Bucket", $"{where} cannot be made ({Said(e)})", e);
        }
        catch (AmazonServiceException e) when (e.InnerException is HttpRequestException or IOException or TimeoutException
                                                   || e.StatusCode == 0)
        {
            throw Refused("Shop:Storage:Endpoint", $"{where} cannot be reached ({(e.InnerException ?? e).Message})", e);
        }
        catch (AmazonServiceException e)
        {
            throw Refused("Shop:Storage:Endpoint", $"{where} cannot be used: the store answered {Said(e)}", e);
        }
        catch (Exception e) when (e is AmazonClientException or HttpRequestException or IOException or TaskCanceledException
                                      && !cancel.IsCancellationRequested)
        {
            throw Refused("Shop:Storage:Endpoint", $"{where} cannot be reached ({e.Message})", e);
        }
    }

    private static string Said(AmazonServiceException e) =>
        string.IsNullOrEmpty(e.ErrorCode) ? $"{(int)e.StatusCode} {e.StatusCode}" : $"{(int)e.StatusCode} {e.ErrorCode}";

    private static ShopStartException Refused(string setting, string why, Exception? inner = null) =>
        new($"The shop service cannot use its object store ({setting}): {why}", inner ?? new InvalidOperationException(why));

    private static string Region(ExternalStorageOptions settings) => settings.Region.Length > 0 ? settings.Region : "us-east-1";

    // a bare host name is reached over https, as the application reaches it
    private static string Address(string endpoint) =>
        endpoint.Contains("://", StringComparison.Ordinal) ? endpoint : "https://" + endpoint;

    public async Task<StoredObject?> FindAsync(string key, CancellationToken cancel)
    {
        if (!ObjectKeys.IsValid(key)) return null;
        string folder = ObjectKeys.PathUnder(_cache, key);
        // opened before the store is asked: a newer copy another request keeps meanwhile deletes this one's file, not what it reads
        var kept = OpenKept(folder);
        try
        {
            using var answer = await _client.GetObjectAsync(new GetObjectRequest
            {
                BucketName = _bucket, Key = key, EtagToNotMatch = kept is null ? null : $"\"{kept.Version}\"",
            }, cancel);
            var fresh = await KeepAsync(folder, answer, cancel);
            kept?.Dispose();
            return fresh;
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotModified && kept is not null)
        {
            return kept;
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            kept?.Dispose();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            return null;
        }
        catch (Exception e) when (kept is not null && !cancel.IsCancellationRequested
                                  && e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException
                                      or OperationCanceledException)
        {
            return kept;
        }
        catch
        {
            kept?.Dispose();
            throw;
        }
    }

    /// <summary>The newest copy kept of the object, named by its ETag, opened; or null.</summary>
    private static StoredObject? OpenKept(string folder)
    {
        if (!Directory.Exists(folder)) return null;
        foreach (var copy in new DirectoryInfo(folder).EnumerateFiles().Where(f => PlainETag().IsMatch(f.Name)).OrderByDescending(f => f.LastWriteTimeUtc))
            if (StoredObject.Open(copy.FullName) is { } file) return new StoredObject(file, copy.Name);
        return null;
    }

    private static async Task<StoredObject> KeepAsync(string folder, GetObjectResponse answer, CancellationToken cancel)
    {
        string etag = answer.ETag?.Trim('"') ?? "";
        if (!PlainETag().IsMatch(etag)) etag = Guid.NewGuid().ToString("N"); // kept, and fetched again next time
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, etag);
        string temp = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".part");
        FileStream? read = null;
        try
        {
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
                await answer.ResponseStream.CopyToAsync(file, cancel);
            if (answer.LastModified is { } modified) File.SetLastWriteTimeUtc(temp, modified.ToUniversalTime());
            // opened before it is renamed into place, where a request keeping newer bytes may delete it
            read = StoredObject.Open(temp) ?? throw new IOException($"the copy {temp} went before it was read");
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            read?.Dispose();
            throw;
        }
        finally
        {
            File.Delete(temp);
        }
        // copies of earlier bytes go; another request's download in progress stays
        foreach (var other in Directory.EnumerateFiles(folder))
            if (other != path && !other.EndsWith(".part", StringComparison.Ordinal)) File.Delete(other);
        return new StoredObject(read, etag);
    }

    public async Task PutAsync(string key, byte[] bytes, CancellationToken cancel)
    {
        if (!ObjectKeys.IsValid(key)) throw new ArgumentException("invalid object key", nameof(key));
        await _client.PutObjectAsync(new PutObjectRequest
        {
            BucketName = _bucket, Key = key, InputStream = new MemoryStream(bytes, writable: false),
            ContentType = FileEndpoints.ContentTypeOf(key), UseChunkEncoding = false,
        }, cancel);
    }

    public void Dispose() => _client.Dispose();
}
