/*
 * Uploads faces through OssRequest to a moto server, first with the settings alone and then as the
 * store behind a running ShopService. Both tests set the static ConfigureData.Storage before
 * uploading, and Dispose empties it again. Upload drives a test loop until the request ends, while
 * direct calls to the store, the service and HTTP go through OffLoop, on pool threads. Admin and
 * Stored reach the bucket with a plain S3 client, so what was stored is checked without the code
 * under test.
 */
using Amazon.Runtime;
using Amazon.S3;
using Microsoft.Extensions.Logging;
using SkiaSharp;
using Tessera.App.App;
using Tessera.App.Design.Save;
using Tessera.Content;
using Tessera.Engine.Loop;
using Tessera.Service;
using Tessera.Service.Tests;

namespace Tessera.App.Tests.Design.Save;

/// <summary>Faces uploaded to another S3-compatible store (moto_server) by the storage settings alone.</summary>
public sealed class MotoUploadTests : IDisposable
{
    private const string KeyId = "AKIAMOTOTESTKEY0", Secret = "motoSecretKey0123456789abcdefg";
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-moto-").FullName;

    public void Dispose()
    {
        // The storage settings are static and would outlive this test, pointing later ones at a
        // server that has stopped.
        ConfigureData.Storage = new ObjectStorage("", "", "", "", "");
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Path style puts the bucket in the path instead of the host name, which a local endpoint
    /// could not resolve. The region is the one OssRequest signs with.
    /// </summary>
    private static AmazonS3Client Admin(string endpoint) => new(new BasicAWSCredentials(KeyId, Secret),
        new AmazonS3Config { ServiceURL = endpoint, ForcePathStyle = true, AuthenticationRegion = OssRequest.SigningRegion });

    private string Face(string name, byte[] bytes)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>One upload on the test loop, as the save makes it; what it returned.</summary>
    private static FaceUpload Upload(string name, string path, bool triedBefore = false)
    {
        // The loop must exist before the upload starts, so that the upload's continuations come
        // back to it and run as frames are stepped.
        var loop = new TestLoop();
        var upload = OssRequest.Oss_Request(name, path, triedBefore);
        Assert.True(loop.RunUntil(() => upload.IsCompleted, 60 * 60));
        return upload.Result;
    }

    // read off the loop's thread: the test loop owns this thread's continuations
    private static T OffLoop<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    [Fact]
    public void Faces_upload_to_another_s3_compatible_store_by_settings_alone()
    {
        using var moto = new MotoServer();
        const string bucket = "designs-elsewhere";
        // The endpoint that receives the upload and the public address are separate settings. The
        // returned address is built from the public one, which is not contacted here.
        var settings = new ObjectStorage(moto.Endpoint, bucket, "https://cdn.example.test/", KeyId, Secret);
        using var admin = Admin(moto.Endpoint);
        OffLoop(() => admin.PutBucketAsync(bucket));
        // The cast wraps at 256, giving a repeating pattern of all byte values: i = 37 gives 259,
        // stored as 3.
        var face = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7)).ToArray();
        ConfigureData.Storage = settings;

        Assert.Equal("https://cdn.example.test/vr/1766440000000_f.jpg", Upload("1766440000000_f.jpg", Face("1766440000000_f.jpg", face)).Url);
        Assert.Equal(face, OffLoop(() => Stored(admin, bucket, "vr/1766440000000_f.jpg")));

        // another face of the same name replaces nothing: the store keeps the first; the upload counts as that
        // one when it was tried before (its answer lost), and is told the name is taken when it was not
        var other = Face("other_f.jpg", [1, 2, 3]);
        Assert.Equal("https://cdn.example.test/vr/1766440000000_f.jpg", Upload("1766440000000_f.jpg", other, triedBefore: true).Url);
        // Same name and same file as the call before; only triedBefore differs, and it alone
        // decides between an address and Taken.
        Assert.Equal(FaceUpload.Taken, Upload("1766440000000_f.jpg", other));
        Assert.Equal(face, OffLoop(() => Stored(admin, bucket, "vr/1766440000000_f.jpg")));
    }

    [Fact]
    public void A_face_uploaded_to_the_services_external_store_is_served_by_the_service_and_rendered()
    {
        var storage = MotoServer.NewBucket();
        var service = OffLoop(() => ShopService.StartAsync(new ShopServiceOptions
        {
            DataFolder = Path.Combine(_folder, "service"),
            Storage = storage,
            Catalogue = () => new Catalogue([], [], [], [], [], []),
            Logging = logging => logging.SetMinimumLevel(LogLevel.Warning),
        }));
        try
        {
            // the application's own key (moto takes any), the service's files as the public address
            ConfigureData.Storage = new ObjectStorage(storage.Endpoint, storage.Bucket, service.PublicBaseUrl, KeyId, Secret);
            // The 800-wide rendition halves this picture, so its height must go from 1000 to 500.
            byte[] jpeg = Picture(1600, 1000);

            string url = Upload("1766440000001_r.jpg", Face("1766440000001_r.jpg", jpeg)).Url;

            Assert.Equal(service.PublicBaseUrl + "vr/1766440000001_r.jpg", url);
            using var http = new HttpClient();
            // The bytes come back through the service's public address, so the service must be
            // reading the bucket that the app wrote to directly.
            Assert.Equal(jpeg, OffLoop(() => http.GetByteArrayAsync(url)));
            using var rendition = SKBitmap.Decode(OffLoop(() => http.GetByteArrayAsync(url + "?x-oss-process=style/qmv800")));
            Assert.Equal((800, 500), (rendition.Width, rendition.Height));
        }
        finally
        {
            // OffLoop needs a task with a result, so the lambda returns an unused 0 after stopping
            // the service.
            OffLoop(async () =>
            {
                await service.DisposeAsync();
                return 0;
            });
        }
    }

    private static async Task<byte[]> Stored(AmazonS3Client store, string bucket, string key)
    {
        using var answer = await store.GetObjectAsync(bucket, key);
        using var body = new MemoryStream();
        // Copied into memory because the response and its stream are disposed when the method
        // returns.
        await answer.ResponseStream.CopyToAsync(body);
        return body.ToArray();
    }

    private static byte[] Picture(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.SteelBlue);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }
}
