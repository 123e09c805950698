using System.Diagnostics;
using System.Text;
using Tessera.App.Tools.Quantities;
using static Tessera.App.Tests.Tools.Quantities.SurfaceCountTests;

namespace Tessera.App.Tests.Tools.Quantities;

/// <summary>The order sheet written and read back with the system's PDF tools.</summary>
[Collection(nameof(OrderSheetTests))]
public sealed class OrderSheetTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-order-").FullName;

    private static readonly ProductFacts Marble = new("http://127.0.0.1/m.jpg", "DL6601", 600, 600, 4, 1.44, 98m, PriceUnit.SquareMetre, 9.5);
    private static readonly ProductFacts Plain = new("http://127.0.0.1/p.jpg", "CS6603", 600, 600);

    private static QuantitySheet Sheet(int walls)
    {
        var tally = SurfaceTally.Count(Outline(Quad(3, 2.5), 600, 600), new TileLaying(LayingKind.Grid, 600, 600));
        var entries = Enumerable.Range(1, walls).Select(i => new SurfaceEntry("墙面 " + i, "墙" + i, tally, [i % 2 == 0 ? Plain : Marble], 3));
        return QuantitySheet.Of([.. entries, new SurfaceEntry("地面 1", "弧形地面", null, [Marble], 3)], new());
    }

    private static readonly SheetHeading Heading = new("示例瓷砖旗舰店", "客厅方案", new DateTime(2026, 12, 26, 9, 30, 0),
        new SheetPicture(2, 2, [.. Enumerable.Repeat((byte)200, 16)]), new SheetPicture(4, 2, new byte[32]));

    [Fact]
    public void Pdf_prints_the_table_in_chinese()
    {
        var pdf = Write(Sheet(2));
        var text = Run("pdftotext", "-layout", pdf, "-");
        foreach (var expected in new[] { "示例瓷砖旗舰店", "用量清单", "客厅方案", "墙面 1", "DL6601", "600×600", "含损耗", "合计", "¥", "—",
                     "弧形地面：" + QuantitySheet.CannotCount })
            Assert.Contains(expected, text);
        // the marble wall: 25 tiles, 28 with waste, 7 boxes of 1.44 m² at 98 a m² = 987.84
        Assert.Contains("¥987.84", text);
        Assert.Equal("1", Pages(pdf));
    }

    [Fact]
    public void A_long_order_runs_onto_more_pages_with_the_head_again()
    {
        var pdf = Write(Sheet(30));
        Assert.True(int.Parse(Pages(pdf)) >= 2);
        var second = Run("pdftotext", "-f", "2", "-l", "2", "-layout", pdf, "-");
        Assert.Contains("型号", second);
        // the first page becomes a picture that is not blank
        Run("pdftoppm", "-png", "-r", "40", "-f", "1", "-l", "1", pdf, Path.Combine(_folder, "page"));
        var png = Directory.GetFiles(_folder, "page*.png").Single();
        using var bitmap = SkiaSharp.SKBitmap.Decode(png);
        Assert.Contains(bitmap.Pixels, p => p.Red < 100);
    }

    [Fact]
    public void Csv_has_one_row_a_product_and_quotes_what_needs_it()
    {
        var csv = Encoding.UTF8.GetString(OrderSheetText.Csv(Sheet(2))).TrimStart('\uFEFF');
        var lines = csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("分组,型号,规格,面积,整砖,切砖,含损耗,箱数,价格", lines[0]);
        Assert.Equal("墙面 1,DL6601,600×600,7.50 m²,20,5,28,7,¥987.84", lines[1]);
        Assert.Equal("墙面 2,CS6603,600×600,7.50 m²,20,5,28,—,—", lines[2]);
        Assert.Contains("地面 1,弧形地面：" + QuantitySheet.CannotCount, lines);
        // a cell starting like a formula is written as text
        var odd = QuantitySheet.Of([new SurfaceEntry("=1+1", "墙", SurfaceTally.Count(Outline(Quad(1.2, 1.2), 600, 600),
            new TileLaying(LayingKind.Grid, 600, 600)), [Marble with { Number = "A,\"B\"" }], 3)], new());
        var row = Encoding.UTF8.GetString(OrderSheetText.Csv(odd)).Split("\r\n")[1];
        Assert.StartsWith("'=1+1,\"A,\"\"B\"\"\",", row);
    }

    private string Write(QuantitySheet sheet)
    {
        var path = Path.Combine(_folder, "order.pdf");
        File.WriteAllBytes(path, OrderSheetPdf.Write(sheet, Heading, new Dictionary<string, SheetPicture>
        {
            [Marble.Key] = new(2, 2, [.. Enumerable.Repeat((byte)90, 16)]),
        }));
        return path;
    }

    private static string Pages(string pdf) =>
        Run("pdfinfo", pdf).Split('\n').First(l => l.StartsWith("Pages:")).Split(':')[1].Trim();

    private static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, StandardOutputEncoding = Encoding.UTF8 };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, tool + ": " + process.StandardError.ReadToEnd());
        return output;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
