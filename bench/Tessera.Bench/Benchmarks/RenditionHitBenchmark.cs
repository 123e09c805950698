/*
 * Starts the shop service, signs in, and takes a picture address from the first product page to
 * ask for its rendition. The rendition's bytes are then uploaded as an ordinary object in the same
 * bucket, so both addresses answer with the same content. After a warm-up of each, short load runs
 * alternate between the two, and the medians of the runs' figures are compared.
 */
using System.Text.RegularExpressions;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Tessera.Service;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// A catalogue picture's rendition asked for again and again (every answer after the first one is a
/// kept rendition), against a plain file of the rendition's very bytes, the two taking turns. Both
/// find an object and send a file of the same size, so what a kept rendition costs beyond that is
/// what it does with the source picture.
/// </summary>
public sealed partial class RenditionHitBenchmark : IBenchmark
{
    /// <summary>
    /// The odd number of rounds gives Median a true middle. Measure is the total per address: 6 s
    /// over 21 rounds makes runs of about 0.29 s.
    /// </summary>
    private const int Clients = 2, Rounds = 21;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1), Measure = TimeSpan.FromSeconds(6);

    public string Name => "rendition-hit";
    public string Description => "kept renditions answered per second and p50 at 2 clients, against a plain file of the same bytes " +
                                 "(target: within 1.3x of the plain file's p50)";

    /// <summary>
    /// Group 1 is the address without its quotes. Excluding quotes inside it keeps a match from
    /// running on into the next string of the answer.
    /// </summary>
    [GeneratedRegex("\"(http[^\"]+/files/[^\"]+\\.(?:png|jpg))\"")]
    private static partial Regex PictureAddress();

    // The console has no synchronization context, so waiting here cannot deadlock.
    public void Run(BenchReport report) => ShopServiceThroughput.WithServiceAsync(new ShopServiceOptions(), async (shop, options) =>
    {
        // The connection limit equals the number of clients, so neither address is loaded over
        // more than two connections at once.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients });
        string token = await ShopServiceThroughput.SignInAsync(http, shop.BaseUrl, options.SingleShopDemo);
        using var page = new HttpRequestMessage(HttpMethod.Post, shop.BaseUrl + ShopServiceThroughput.ProductPage.Path)
        {
            Content = new FormUrlEncodedContent([new("type_id", "0"), new("wh", ""), new("page", "1")]),
        };
        // The token goes out as it is, without the parsing that HttpClient would otherwise apply
        // to an Authorization value.
        page.Headers.TryAddWithoutValidation("Authorization", token);
        using var answer = await http.SendAsync(page);
        string picture = PictureAddress().Match(await answer.Content.ReadAsStringAsync()).Groups[1].Value;
        string rendition = picture + "?x-oss-process=style/qmv800";
        // This first request has the rendition made, so the load runs below meet a kept one; its
        // bytes also become the plain file.
        byte[] bytes = await http.GetByteArrayAsync(rendition);

        string plain = shop.PublicBaseUrl + "catalogue/bench-plain.jpg";
        // Path style puts the bucket in the path, so the endpoint's host name needs no bucket
        // prefix.
        using (var store = new AmazonS3Client(new BasicAWSCredentials(shop.ServiceStorageKeys.AccessKeyId, shop.ServiceStorageKeys.AccessKeySecret),
                   new AmazonS3Config { ServiceURL = shop.StorageEndpoint, ForcePathStyle = true, AuthenticationRegion = "us-east-1" }))
            await store.PutObjectAsync(new PutObjectRequest
            {
                BucketName = shop.Bucket, Key = "catalogue/bench-plain.jpg", InputStream = new MemoryStream(bytes), UseChunkEncoding = false,
            });

        // Both warm-up results are dropped, leaving connection set-up and first-use costs out of
        // the comparison.
        await LoadAsync(http, rendition, WarmUp);
        await LoadAsync(http, plain, WarmUp);
        var (hits, files) = (new List<ShopServiceThroughput.Run>(), new List<ShopServiceThroughput.Run>());
        for (int round = 0; round < Rounds; round++)
        {
            hits.Add(await LoadAsync(http, rendition, Measure / Rounds));
            files.Add(await LoadAsync(http, plain, Measure / Rounds));
        }
        double hitP50 = Median(hits.Select(r => r.P50)), fileP50 = Median(files.Select(r => r.P50));
        report.Info($"kept rendition ({bytes.Length / 1024} KiB)", $"p50 {hitP50:F3} ms, {Median(hits.Select(r => r.PerSecond)):F0} answers/s");
        report.Info("plain file of the same bytes", $"p50 {fileP50:F3} ms, {Median(files.Select(r => r.PerSecond)):F0} answers/s");
        report.Ratio("kept rendition / plain file (p50)", hitP50 / fileP50);
        report.Target("a kept rendition within 1.3x of a plain file", hitP50 / fileP50 <= 1.3);
    }).GetAwaiter().GetResult();

    /// <summary>
    /// Needs exactly Rounds values, since the index comes from the constant: 10, the eleventh of
    /// 21.
    /// </summary>
    private static double Median(IEnumerable<double> values) => values.Order().ElementAt(Rounds / 2);

    /// <summary>
    /// The request is made by a factory because an HttpRequestMessage can be sent only once.
    /// </summary>
    private static Task<ShopServiceThroughput.Run> LoadAsync(HttpClient http, string url, TimeSpan duration) =>
        ShopServiceThroughput.LoadAsync(http, (_, _) => new HttpRequestMessage(HttpMethod.Get, url), Clients, duration);
}
