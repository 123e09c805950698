using SkiaSharp;
using Tessera.App.Net;
using Tessera.Engine.Logging;
using Tessera.Engine.Platform;
using Tessera.Service;

namespace Tessera.Bench;

/// <summary>Set-up the app-level benchmarks share: a quiet log, the data folder, the sample shop, a photo-like picture.</summary>
internal static class BenchData
{
    /// <summary>Runs <paramref name="work"/> in a fresh temporary folder, removed afterwards.</summary>
    public static void InTempFolder(string name, Action<string> work)
    {
        var folder = Directory.CreateTempSubdirectory("tessera-bench-" + name + "-").FullName;
        try
        {
            work(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Starts the engine log in <paramref name="folder"/>, its lines kept in the file and off the console.</summary>
    public static void StartQuietLog(string folder)
    {
        var console = Console.Out;
        Console.SetOut(TextWriter.Null);
        Log.Start(folder);
        Console.SetOut(console);
    }

    /// <summary>Quiet log, the persistent data folder and the app's cache folders, all in <paramref name="folder"/>.</summary>
    public static void StartAppFolder(string folder)
    {
        StartQuietLog(folder);
        Device.Start(folder);
        LocalCache.EnsureFolders();
    }

    /// <summary>
    /// The shop service with its sample catalogue (seeding may still run), quiet, its data in a
    /// "service" folder of <paramref name="folder"/>; started and stopped off the calling thread,
    /// which may be a main loop's.
    /// </summary>
    public static ShopServiceHandle StartShop(string folder) => Task.Run(() => ShopService.StartAsync(new ShopServiceOptions
    {
        DataFolder = Path.Combine(folder, "service"),
        Logging = _ => { },
    })).GetAwaiter().GetResult();

    public static void Stop(ShopServiceHandle service) => Task.Run(() => service.DisposeAsync().AsTask()).GetAwaiter().GetResult();

    /// <summary>A photo-like picture (smooth gradients with fine grain), so the JPEG is of a realistic size.</summary>
    public static byte[] Jpeg(int width, int height, int seed)
    {
        using var bitmap = new SKBitmap(width, height);
        var random = new Random(seed);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int grain = random.Next(24);
            bitmap.SetPixel(x, y, new SKColor((byte)(120 + x * 100 / width + grain), (byte)(110 + y * 90 / height + grain), (byte)(100 + grain)));
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 85);
        return data.ToArray();
    }

    /// <summary>SkiaSharp decoding encoded bytes into RGBA, the plain way every picture benchmark measures against.</summary>
    public static SKBitmap Decode(byte[] bytes)
    {
        using var codec = SKCodec.Create(new MemoryStream(bytes));
        var bitmap = new SKBitmap(new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        return bitmap;
    }
}
