/*
 * Builds the sample people in memory and hands back both the people and the PNGs their accounts
 * refer to by key. Pictures are gathered as a side effect: building an account's arguments draws
 * its picture, adds it to the shared list and yields only the key. Nothing is stored here; the
 * seeder puts the pictures into the object store first, then passes the people to the shop store.
 */
using SkiaSharp;
using Tessera.Service.Accounts;
using Tessera.Service.Store;

namespace Tessera.Service.Seeding;

/// <summary>
/// The two demo people of the sample store: one with a single shop account, one with three (the
/// second of them without a logo, as real shops sometimes are). Their pictures are drawn here.
/// </summary>
internal static class DemoPeople
{
    public static (List<NewPerson> People, List<(string Key, byte[] Png)> Pictures) Build(ShopServiceOptions options)
    {
        // Filled by Head and Logo while the accounts below are built, so it is complete only once
        // both people exist.
        var pictures = new List<(string Key, byte[] Png)>();
        // each hash is slow on purpose: the two side by side
        var hashes = new[] { options.SingleShopDemo, options.MultiShopDemo }.AsParallel().AsOrdered()
            .Select(d => Passwords.Hash(d.Password)).ToArray();
        // The number runs across both people's accounts, keeping keys distinct; account 3 has no
        // logo, so seven pictures result from four accounts.
        string Head(int n, SKColor colour) => Add(pictures, $"demo/head-{n}.png", Avatar(colour));
        string Logo(int n, SKColor colour) => Add(pictures, $"demo/logo-{n}.png", ShopLogo(colour));

        var single = Person("王晓明", options.SingleShopDemo, hashes[0], options.ServicePhone,
        [
            new("王晓明", Head(1, new SKColor(0x3b, 0x82, 0xc4)), "店长", "示范瓷砖", "示范瓷砖 人民路店",
                Logo(1, new SKColor(0xb5, 0x5d, 0x3c)), "示范市人民路 18 号"),
        ]);
        var multi = Person("陈思远", options.MultiShopDemo, hashes[1], options.ServicePhone,
        [
            new("陈思远", Head(2, new SKColor(0x4c, 0x9a, 0x6a)), "店长", "示范瓷砖", "示范瓷砖 滨江店",
                Logo(2, new SKColor(0x2f, 0x6f, 0x8f)), "示范市滨江大道 66 号"),
            new("陈思远", Head(3, new SKColor(0x8e, 0x5b, 0xa8)), "导购", "示范瓷砖", "示范瓷砖 高新店",
                "", "示范市高新区科技路 9 号"),
            new("陈思远", Head(4, new SKColor(0xc4, 0x8a, 0x2c)), "设计师", "石韵瓷砖", "石韵瓷砖 旗舰店",
                Logo(4, new SKColor(0x5a, 0x5a, 0x66)), "示范市建材城 3 区 12 号"),
        ]);
        // The seeder pairs this order with the single-shop and multi-shop settings when it logs
        // the logins, so keep it.
        return ([single, multi], pictures);
    }

    private static NewPerson Person(string username, DemoPerson login, (byte[] Hash, byte[] Salt) password, string servicePhone,
        IReadOnlyList<NewAccount> accounts)
    {
        var (hash, salt) = password;
        return new NewPerson(username, login.Mobile, hash, salt, Passwords.Iterations, servicePhone, accounts);
    }

    private static string Add(List<(string Key, byte[] Png)> pictures, string key, byte[] png)
    {
        pictures.Add((key, png));
        return key;
    }

    private static byte[] Avatar(SKColor colour) => Draw(canvas =>
    {
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        canvas.DrawCircle(64, 64, 62, paint);
        paint.Color = SKColors.White.WithAlpha(220);
        canvas.DrawCircle(64, 50, 22, paint);
        // The oval reaches y = 140, so the 128-pixel canvas cuts it off at the bottom like
        // shoulders.
        canvas.DrawOval(new SKRect(26, 80, 102, 140), paint);
    });

    // A tile-like mark: four squares in the shop's colour.
    private static byte[] ShopLogo(SKColor colour) => Draw(canvas =>
    {
        canvas.Clear(SKColors.White);
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        // Squares of 46 span 14 to 60 and 68 to 114, leaving a gap of 8 and an even margin of 14.
        foreach (var (x, y) in new[] { (14, 14), (68, 14), (14, 68), (68, 68) })
            canvas.DrawRoundRect(new SKRect(x, y, x + 46, y + 46), 6, 6, paint);
    });

    private static byte[] Draw(Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(128, 128, SKColorType.Rgba8888, SKAlphaType.Premul));
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes out before the encoded data is disposed.
        return data.ToArray();
    }
}
