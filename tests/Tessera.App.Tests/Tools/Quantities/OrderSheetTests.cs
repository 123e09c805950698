/*
 * Writes order sheets as PDF and CSV and checks what a reader would get back. Sheet builds the
 * quantities from counted surfaces and product facts, Write saves the PDF in a temporary folder,
 * and Run starts the command-line tools that extract its text, page count, word boxes or a
 * picture. These tools (pdftotext, pdfinfo, pdftoppm) have to be installed and on the path. The
 * CSV is checked straight from its bytes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tessera.App.Tools.Quantities;
using static Tessera.App.Tests.Tools.Quantities.SurfaceCountTests;

namespace Tessera.App.Tests.Tools.Quantities;

/// <summary>The order sheet written and read back with the system's PDF tools.</summary>
[Collection(nameof(OrderSheetTests))]
public sealed class OrderSheetTests : IDisposable
{
    /// <summary>
    /// Each test has its own folder, as xUnit makes a new instance per test; Dispose removes it
    /// with all that was written.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-order-").FullName;

    /// <summary>
    /// Marble carries box and price figures and Plain none, so one sheet shows both filled cells
    /// and dashes.
    /// </summary>
    private static readonly ProductFacts Marble = new("http://127.0.0.1/m.jpg", "DL6601", 600, 600, 4, 1.44, 98m, PriceUnit.SquareMetre, 9.5);
    private static readonly ProductFacts Plain = new("http://127.0.0.1/p.jpg", "CS6603", 600, 600);

    /// <summary>
    /// Odd walls use Marble and even ones Plain. Each is 3 × 2.5 m in 600 mm tiles: 5 columns by 4
    /// whole rows and a cut one, so 20 whole and 5 cut. The floor at the end has no tally and
    /// prints as not countable.
    /// </summary>
    private static QuantitySheet Sheet(int walls)
    {
        var tally = SurfaceTally.Count(Outline(Quad(3, 2.5), 600, 600), new TileLaying(LayingKind.Grid, 600, 600));
        var entries = Enumerable.Range(1, walls).Select(i => new SurfaceEntry("墙面 " + i, tally, [i % 2 == 0 ? Plain : Marble], 3));
        return QuantitySheet.Of([.. entries, new SurfaceEntry("地面 1", null, [Marble], 3)], new());
    }

    /// <summary>
    /// Pictures hold four bytes a pixel: 2 × 2 needs 16 and 4 × 2 needs 32.
    /// </summary>
    private static readonly SheetHeading Heading = new("示例瓷砖旗舰店", "客厅方案", new DateTime(2026, 12, 26, 9, 30, 0),
        new SheetPicture(2, 2, [.. Enumerable.Repeat((byte)200, 16)]), new SheetPicture(4, 2, new byte[32]));

    [Fact]
    public void Pdf_prints_the_table_in_chinese()
    {
        var pdf = Write(Sheet(2));
        // Finding the Chinese words takes more than drawn shapes: the PDF must also map its glyphs
        // back to characters.
        var text = Run("pdftotext", "-layout", pdf, "-");
        foreach (var expected in new[] { "示例瓷砖旗舰店", "用量清单", "客厅方案", "墙面 1", "DL6601", "600×600", "含损耗", "合计", "¥", "—",
                     QuantitySheet.CannotCount })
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
        // Only page 2 is extracted, so the column head found there can't be the one from page 1.
        var second = Run("pdftotext", "-f", "2", "-l", "2", "-layout", pdf, "-");
        Assert.Contains("型号", second);
        // the first page becomes a picture that is not blank
        Run("pdftoppm", "-png", "-r", "40", "-f", "1", "-l", "1", pdf, Path.Combine(_folder, "page"));
        // pdftoppm adds a page number to the prefix, hence the search by pattern.
        var png = Directory.GetFiles(_folder, "page*.png").Single();
        using var bitmap = SkiaSharp.SKBitmap.Decode(png);
        // Blank white paper has red 255 throughout; one pixel below 100 shows that something dark
        // was drawn.
        Assert.Contains(bitmap.Pixels, p => p.Red < 100);
    }

    [Fact]
    public void Long_names_and_large_figures_keep_to_their_columns_and_the_page()
    {
        var tally = SurfaceTally.Count(Outline(Quad(7.3, 5.1), 600, 1200), new TileLaying(LayingKind.Grid, 600, 1200));
        var slab = new ProductFacts("http://127.0.0.1/l.jpg", "DL6601-爵士白超长型号ABCDEFGHIJ", 600, 1200, 2, null, 123456.78m);
        var sheet = QuantitySheet.Of([new SurfaceEntry("地面 主卧室带衣帽间和阳台的很长很长的分组名称", tally, [slab], 3),
            new SurfaceEntry("墙面 1", null, [slab], 3, "一个很长很长很长的问题，长得足以越过页面右边的边缘，再长一些再长一些再长一些再长一些")],
            new QuantitySettings(ReuseOffcuts: true));
        var pdf = Write(sheet, Heading with { ShopName = "示例瓷砖旗舰店（人民路店）城东第一分店建材市场二楼东区", Logo = null });
        // With -bbox each word comes with its box in points: groups 1 to 4 are the edges and group
        // 5 the text.
        var words = Regex.Matches(Run("pdftotext", "-bbox", pdf, "-"),
                "<word xMin=\"([\\d.]+)\" yMin=\"([\\d.]+)\" xMax=\"([\\d.]+)\" yMax=\"([\\d.]+)\">([^<]*)</word>")
            .Select(m => (Text: m.Groups[5].Value, X0: D(m, 1), Y0: D(m, 2), X1: D(m, 3), Y1: D(m, 4))).ToList();
        // The long number must come back as one word, neither cut short nor split over lines.
        Assert.Contains(words, w => w.Text == slab.Number);
        // 64 tiles, or 32 boxes of 2, at 123456.78 each.
        Assert.Contains(words, w => w.Text == "¥7901233.92");
        // nothing runs past the right margin (40 pt of the A4's 595) nor over its neighbour on its line
        Assert.All(words, w => Assert.True(w.X1 <= 555.5, w.Text + " ends at " + w.X1));
        // Compares each pair of words once. Two are on one line when their vertical centres are
        // less than 4 pt apart, and they may then share at most 0.5 pt of width.
        foreach (var (w, i) in words.Select((w, i) => (w, i)))
        foreach (var o in words.Skip(i + 1))
            Assert.False(Math.Abs(w.Y0 + w.Y1 - o.Y0 - o.Y1) / 2 < 4 && Math.Min(w.X1, o.X1) - Math.Max(w.X0, o.X0) > 0.5,
                $"{w.Text} and {o.Text} overlap");

        static double D(Match m, int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Csv_has_one_row_a_product_and_quotes_what_needs_it()
    {
        // Decoding keeps the byte order mark as a character, which would spoil the comparison of
        // the first header.
        var csv = Encoding.UTF8.GetString(OrderSheetText.Csv(Sheet(2))).TrimStart('\uFEFF');
        var lines = csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("分组,型号,规格,面积,整砖,切砖,含损耗,箱数,价格", lines[0]);
        Assert.Equal("墙面 1,DL6601,600×600,7.50 m²,20,5,28,7,¥987.84", lines[1]);
        Assert.Equal("墙面 2,CS6603,600×600,7.50 m²,20,5,28,—,—", lines[2]);
        // Matches a whole line: an uncounted surface has its name and the reason, with no further
        // cells.
        Assert.Contains("地面 1," + QuantitySheet.CannotCount, lines);
        // a cell starting like a formula is written as text
        var odd = QuantitySheet.Of([new SurfaceEntry("=1+1", SurfaceTally.Count(Outline(Quad(1.2, 1.2), 600, 600),
            new TileLaying(LayingKind.Grid, 600, 600)), [Marble with { Number = "A,\"B\"" }], 3)], new());
        // The leading apostrophe keeps a spreadsheet from calculating the name. The number holds a
        // comma and quotes, so it is quoted and its inner quotes are doubled.
        var row = Encoding.UTF8.GetString(OrderSheetText.Csv(odd)).Split("\r\n")[1];
        Assert.StartsWith("'=1+1,\"A,\"\"B\"\"\",", row);
    }

    /// <summary>
    /// Only Marble has a picture in the dictionary, so sheets with other products also cover a
    /// missing one.
    /// </summary>
    private string Write(QuantitySheet sheet, SheetHeading? heading = null)
    {
        var path = Path.Combine(_folder, "order.pdf");
        File.WriteAllBytes(path, OrderSheetPdf.Write(sheet, heading ?? Heading, new Dictionary<string, SheetPicture>
        {
            [Marble.Key] = new(2, 2, [.. Enumerable.Repeat((byte)90, 16)]),
        }));
        return path;
    }

    private static string Pages(string pdf) =>
        Run("pdfinfo", pdf).Split('\n').First(l => l.StartsWith("Pages:")).Split(':')[1].Trim();

    /// <summary>
    /// Returns the tool's standard output, and fails the test with its error text on a non-zero
    /// exit code.
    /// </summary>
    private static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, StandardOutputEncoding = Encoding.UTF8 };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a tool that fills the output pipe would otherwise never
        // exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, tool + ": " + process.StandardError.ReadToEnd());
        return output;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
