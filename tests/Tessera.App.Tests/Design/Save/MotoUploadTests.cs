using Tessera.App.App;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Tessera.App.Design.Save;
using Tessera.Engine.Loop;

namespace Tessera.App.Tests.Design.Save;

/// <summary>Runs where moto_server (an S3 stand-in) is on the PATH; skipped with the reason elsewhere.</summary>
public sealed class MotoFactAttribute : FactAttribute
{
    public MotoFactAttribute()
    {
        if (MotoServer.Program is null) Skip = "moto_server is not installed (pip install \"moto[server]\"): the upload to another S3-compatible store is not tried";
    }
}

/// <summary>A moto_server on 127.0.0.1 and a free port, stopped on dispose.</summary>
public sealed class MotoServer : IDisposable
{
    public static readonly string? Program = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(folder => Path.Combine(folder, "moto_server"))
        .FirstOrDefault(File.Exists);

    private readonly Process _process;

    public MotoServer()
    {
        int port = FreePort();
        Endpoint = $"http://127.0.0.1:{port}";
        _process = Process.Start(new ProcessStartInfo(Program!, ["-H", "127.0.0.1", "-p", port.ToString()])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        using var http = new HttpClient();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                http.GetAsync(Endpoint).GetAwaiter().GetResult();
                return;
            }
            catch (HttpRequestException) when (DateTime.UtcNow < until && !_process.HasExited)
            {
                Thread.Sleep(100);
            }
        }
    }

    public string Endpoint { get; }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}

public sealed class MotoUploadTests
{
    [MotoFact]
    public void Faces_upload_to_another_s3_compatible_store_by_settings_alone()
    {
        using var moto = new MotoServer();
        const string bucket = "designs-elsewhere", keyId = "AKIAMOTOTESTKEY0", secret = "motoSecretKey0123456789abcdefg";
        var settings = new ObjectStorage(moto.Endpoint, bucket, "https://cdn.example.test/", keyId, secret);
        using var admin = new AmazonS3Client(new BasicAWSCredentials(keyId, secret),
            new AmazonS3Config { ServiceURL = moto.Endpoint, ForcePathStyle = true, AuthenticationRegion = OssRequest.SigningRegion });
        admin.PutBucketAsync(bucket).GetAwaiter().GetResult();
        var folder = Directory.CreateTempSubdirectory("tessera-moto-").FullName;
        try
        {
            var path = Path.Combine(folder, "1766440000000_f.jpg");
            var face = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7)).ToArray();
            File.WriteAllBytes(path, face);
            ConfigureData.Storage = settings;
            var loop = new TestLoop();

            var upload = OssRequest.Oss_Request("1766440000000_f.jpg", path);
            Assert.True(loop.RunUntil(() => upload.IsCompleted, 60 * 60));

            Assert.Equal("https://cdn.example.test/vr/1766440000000_f.jpg", upload.Result);
            // read back off the loop's thread: the test loop now owns this thread's continuations
            var stored = Task.Run(async () =>
            {
                using var answer = await admin.GetObjectAsync(bucket, "vr/1766440000000_f.jpg");
                using var body = new MemoryStream();
                await answer.ResponseStream.CopyToAsync(body);
                return body.ToArray();
            }).GetAwaiter().GetResult();
            Assert.Equal(face, stored);
        }
        finally
        {
            ConfigureData.Storage = new ObjectStorage("", "", "", "", "");
            Directory.Delete(folder, recursive: true);
        }
    }
}
