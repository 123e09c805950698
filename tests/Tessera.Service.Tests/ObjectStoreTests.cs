/*
 * Puts objects into the embedded store over its S3 endpoint and reads them back, mostly through
 * the unsigned public address, so that a put is judged by what it left behind as well as by its
 * answer. Two key pairs are used: Client() signs with the application's pair, which may only add
 * objects under vr/, and ServiceClient() with the service's pair, which may replace objects
 * anywhere. Tests in the class share one fixture and so one bucket, which is why many make keys
 * from a new Guid. Hand_signed_put and the replacement test sign requests themselves to control
 * details of the signature.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Amazon.S3;
using Amazon.S3.Model;

namespace Tessera.Service.Tests;

/// <summary>The embedded S3-compatible store, spoken to by the AWS SDK and by a hand-made signer.</summary>
public class ObjectStoreTests(EmbeddedStoreFixture shop) : IClassFixture<EmbeddedStoreFixture>
{
    private AmazonS3Client Client(string keyId, string secret) => S3Clients.For(shop.Service.StorageEndpoint, keyId, secret);

    private AmazonS3Client Client() => Client(shop.Service.StorageKeys.AccessKeyId, shop.Service.StorageKeys.AccessKeySecret);

    [Fact]
    public async Task Signed_put_is_stored_and_served_publicly()
    {
        string file = Path.Combine(shop.DataFolder, "face.jpg");
        // Random bytes make a cut, re-encoded or mixed-up copy show in the comparisons below.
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
    public async Task Put_with_wrong_keys_is_refused(bool rightId, bool rightSecret, string code)
    {
        var keys = shop.Service.StorageKeys;
        // One half of the pair is wrong in each row: a known id with "x" added to its secret fails
        // on the signature, while an unknown id fails even with the right secret.
        using var client = Client(rightId ? keys.AccessKeyId : "WRONGKEYID000000", rightSecret ? keys.AccessKeySecret : keys.AccessKeySecret + "x");
        var error = await Assert.ThrowsAsync<AmazonS3Exception>(() => client.PutObjectAsync(new PutObjectRequest
        {
            BucketName = shop.Service.Bucket, Key = "vr/refused.jpg", ContentBody = "x", UseChunkEncoding = false,
        }));
        Assert.Equal(HttpStatusCode.Forbidden, error.StatusCode);
        Assert.Equal(code, error.ErrorCode);
        // A refusal must also leave no object behind, which the public address shows as 404.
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
    public async Task Hand_signed_put(string payloadHash, string fault, HttpStatusCode expected)
    {
        // Each row needs a key of its own: an object stored by an accepted row would otherwise
        // answer the 404 check of a refused one.
        string key = $"vr/hand-{Guid.NewGuid():N}.jpg";
        byte[] body = Encoding.UTF8.GetBytes("face bytes");
        // A stale request is signed correctly for a time one hour ago, so its age is the only
        // ground for the 403.
        var signedAt = fault == "stale" ? DateTimeOffset.UtcNow.AddHours(-1) : DateTimeOffset.UtcNow;
        // With tamper-body the signature covers the hash of "face bytes" while "other bytes" are
        // sent. The signature itself still holds, so the expected answer is 400 for the content
        // and not 403.
        using var request = new HttpRequestMessage(HttpMethod.Put, $"{shop.Service.StorageEndpoint}/{shop.Service.Bucket}/{key}")
        {
            Content = new ByteArrayContent(fault == "tamper-body" ? Encoding.UTF8.GetBytes("other bytes") : body),
        };
        // "hash" stands for the SHA-256 of the untampered body; any other payloadHash is signed
        // literally, as UNSIGNED-PAYLOAD and the streaming name are. An anonymous request skips
        // signing and carries no Authorization header.
        if (fault != "anonymous")
            SigV4Signer.Sign(request, shop.Service.StorageKeys,
                payloadHash == "hash" ? Convert.ToHexStringLower(SHA256.HashData(body)) : payloadHash, signedAt, fault == "tamper-signature");

        using var response = await shop.Http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        var stored = await shop.Http.GetAsync(shop.Service.PublicBaseUrl + key);
        Assert.Equal(expected == HttpStatusCode.OK ? HttpStatusCode.OK : HttpStatusCode.NotFound, stored.StatusCode);
    }

    /// <summary>
    /// The service's own pair, for writes that the application's pair is refused.
    /// </summary>
    private AmazonS3Client ServiceClient() =>
        Client(shop.Service.ServiceStorageKeys.AccessKeyId, shop.Service.ServiceStorageKeys.AccessKeySecret);

    private Task<PutObjectResponse> Put(AmazonS3Client client, string key, string body) =>
        client.PutObjectAsync(new PutObjectRequest { BucketName = shop.Service.Bucket, Key = key, ContentBody = body, UseChunkEncoding = false });

    private async Task<string> Public(string key) => await shop.Http.GetStringAsync(shop.Service.PublicBaseUrl + key);

    // The application's key: only new objects under vr/ (a repeat of the very same bytes counts as stored).
    [Theory]
    [InlineData(TestCatalogue.BundleKey, true, "other")]
    [InlineData("catalogue/room-new.ab", false, "")]
    [InlineData("vr-not-the-prefix/a.jpg", false, "")]
    [InlineData("vr/taken.jpg", true, "other")]
    public async Task Application_key_cannot_replace_or_write_outside_the_design_prefix(string key, bool exists, string body)
    {
        // Only vr/taken.jpg is put here. The bundle key is already in the fixture's store, and the
        // application's pair could not write it anyway.
        if (exists && key.StartsWith("vr/")) await Put(Client(), key, "first");
        string? before = exists ? await Public(key) : null;
        using var client = Client();

        // For vr/taken.jpg the body "other" differs from the stored "first", so this is a
        // replacement and not a permitted repeat. Rows with an empty body send "new", and there
        // the prefix alone causes the refusal.
        var error = await Assert.ThrowsAsync<AmazonS3Exception>(() => Put(client, key, body.Length > 0 ? body : "new"));
        Assert.Equal(HttpStatusCode.Forbidden, error.StatusCode);
        Assert.Equal("AccessDenied", error.ErrorCode);
        var after = await shop.Http.GetAsync(shop.Service.PublicBaseUrl + key);
        if (exists) Assert.Equal(before, await after.Content.ReadAsStringAsync());
        else Assert.Equal(HttpStatusCode.NotFound, after.StatusCode);
    }

    [Fact]
    public async Task Application_key_may_repeat_an_upload_and_the_service_key_may_replace_anything()
    {
        string face = $"vr/{Guid.NewGuid():N}_f.jpg";
        await Put(Client(), face, "face");
        // The same bytes under the same key must succeed: Put throws on an error answer, so a
        // refusal would fail the test here.
        await Put(Client(), face, "face");
        Assert.Equal("face", await Public(face));

        using var service = ServiceClient();
        // The service's pair replaces an object the application wrote under vr/, then creates and
        // replaces one outside that prefix.
        await Put(service, face, "replaced");
        await Put(service, "catalogue/extra.txt", "one");
        await Put(service, "catalogue/extra.txt", "two");
        Assert.Equal("replaced", await Public(face));
        Assert.Equal("two", await Public("catalogue/extra.txt"));
    }

    // "If-None-Match: *" asks for a new object only, as the application's faces do: an object under the key,
    // even of the very same bytes, refuses it, so a name another writer took is told from one's own.
    [Theory]
    [InlineData(false, "face")]
    [InlineData(false, "other face")]
    [InlineData(true, "face")]
    public async Task A_put_of_new_objects_only_is_refused_whatever_the_key_holds(bool serviceKey, string second)
    {
        string face = $"vr/{Guid.NewGuid():N}_f.jpg";
        using var client = serviceKey ? ServiceClient() : Client();
        // The first put carries the same condition and passes because the Guid key is still free.
        // The second then meets an existing object.
        await client.PutObjectAsync(new PutObjectRequest { BucketName = shop.Service.Bucket, Key = face, ContentBody = "face", UseChunkEncoding = false, IfNoneMatch = "*" });

        var refused = await Assert.ThrowsAsync<AmazonS3Exception>(() => client.PutObjectAsync(new PutObjectRequest
        {
            BucketName = shop.Service.Bucket, Key = face, ContentBody = second, UseChunkEncoding = false, IfNoneMatch = "*",
        }));
        // The row with the service's pair shows that its right to replace does not override the
        // condition: it gets 412 as well.
        Assert.Equal((HttpStatusCode.PreconditionFailed, "PreconditionFailed"), (refused.StatusCode, refused.ErrorCode));
        Assert.Equal("face", await Public(face));
    }

    [Theory]
    [InlineData("col", "col/child")]
    [InlineData("row/child", "row")]
    public async Task Key_that_is_also_another_keys_folder_is_stored(string first, string second)
    {
        // S3 keys are flat names, but a file system path cannot be both a file and a folder. "col"
        // followed by "col/child" needs a folder where an object is, and "row/child" followed by
        // "row" needs an object where a folder would be. The new prefix keeps the rows apart.
        string prefix = $"vr/{Guid.NewGuid():N}/";
        using var client = Client();
        await Put(client, prefix + first, "first");
        await Put(client, prefix + second, "second");
        Assert.Equal("first", await Public(prefix + first));
        Assert.Equal("second", await Public(prefix + second));
    }

    [Fact]
    public async Task Uploaded_jpeg_renders_at_the_long_side()
    {
        using var client = Client();
        string key = $"vr/{Guid.NewGuid():N}_r.jpg";
        await client.PutObjectAsync(new PutObjectRequest
        {
            BucketName = shop.Service.Bucket, Key = key, InputStream = new MemoryStream(TestCatalogue.Picture(1200, 600, SkiaSharp.SKEncodedImageFormat.Jpeg)),
            UseChunkEncoding = false,
        });
        // The style limits the long side to 800, so 1200 by 600 is scaled by two thirds to 800 by
        // 400.
        using var response = await shop.Http.GetAsync(shop.Service.PublicBaseUrl + key + "?x-oss-process=style/qmv800");
        using var picture = SkiaSharp.SKBitmap.Decode(await response.Content.ReadAsByteArrayAsync());
        Assert.Equal((800, 400), (picture.Width, picture.Height));
        // The two points lie in the left and right halves, so a mirrored picture fails. The
        // threshold of 200 leaves room for the colour loss of JPEG.
        Assert.True(picture.GetPixel(200, 200).Red > 200 && picture.GetPixel(600, 200).Blue > 200);
    }

    // An object replaced while a GET is answered goes out whole, old or new, with the write time of the bytes sent:
    // the test swaps the object's file as a put does (a new file renamed into place), each version with its own time.
    [Fact]
    public async Task A_get_of_an_object_replaced_meanwhile_sends_the_write_time_of_the_bytes_it_sends()
    {
        string key = $"catalogue/{Guid.NewGuid():N}.bin";
        using (var service = ServiceClient()) await Put(service, key, "first");
        // This path repeats the store's own folder layout, so a change to that layout must be made
        // here too, or the swaps would touch a file the store does not read.
        string path = Tessera.Service.Storage.ObjectKeys.PathUnder(
            Path.GetFullPath(Path.Combine(shop.DataFolder, "objects", ".keyed", shop.Service.Bucket)), key);
        // The versions differ in length, 9 and 17 bytes, so a length taken from one and bytes from
        // the other cannot pass unnoticed. The times are whole seconds because the Last-Modified
        // header holds nothing finer.
        var versions = new[] { ("old bytes", new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc)), ("new bytes, longer", new DateTime(2021, 1, 1, 0, 0, 0, DateTimeKind.Utc)) };
        // A GET has no body, so the payload hash to sign is that of zero bytes.
        string emptyHash = Convert.ToHexStringLower(SHA256.HashData([]));
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(4));
        void Swap(int i)
        {
            string temp = path + ".swap";
            File.WriteAllText(temp, versions[i % 2].Item1);
            // The time is set before the rename, so the object's path never shows new bytes with a
            // wrong time.
            File.SetLastWriteTimeUtc(temp, versions[i % 2].Item2);
            File.Move(temp, path, overwrite: true);
        }
        Swap(0); // the put's own bytes are neither version
        var swapping = Task.Run(() =>
        {
            // After the first swap only this loop calls Swap, so the one temporary file name has a
            // single writer.
            for (int i = 1; !stop.IsCancellationRequested; i++) Swap(i);
        });
        var mismatches = new List<string>();
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, $"{shop.Service.StorageEndpoint}/{shop.Service.Bucket}/{key}");
                SigV4Signer.Sign(request, shop.Service.ServiceStorageKeys, emptyHash, DateTimeOffset.UtcNow);
                string seen;
                try
                {
                    using var response = await shop.Http.SendAsync(request);
                    string body = await response.Content.ReadAsStringAsync();
                    // A body that is neither version gives the default tuple, whose time is year
                    // 1. The comparison then fails and the answer is recorded, as is that of an
                    // error status.
                    var (_, written) = versions.SingleOrDefault(v => v.Item1 == body);
                    if (response.StatusCode == HttpStatusCode.OK && response.Content.Headers.LastModified?.UtcDateTime == written) continue;
                    seen = $"{response.StatusCode} '{body}' {response.Content.Headers.LastModified:u}";
                }
                catch (HttpRequestException e)
                {
                    seen = e.Message; // an answer cut short: its length was taken from other bytes than those sent
                }
                // Four readers share the list, and List<T> does not support concurrent adds.
                lock (mismatches) mismatches.Add(seen);
            }
        })).ToList();
        // The token stops all five tasks after four seconds. Waiting for them first means nothing
        // is still adding to the list when it is checked.
        await Task.WhenAll([swapping, .. readers]);
        Assert.Empty(mismatches);
    }

    [Fact]
    public async Task Unsigned_get_of_the_store_is_refused()
    {
        // This asks the store's own endpoint, where even a read needs a signature, and not the
        // public address.
        using var response = await shop.Http.GetAsync($"{shop.Service.StorageEndpoint}/{shop.Service.Bucket}/{TestCatalogue.WidePictureKey}");
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Contains("<Code>AccessDenied</Code>", await response.Content.ReadAsStringAsync());
    }
}
