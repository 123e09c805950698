using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Tessera.Engine.Ui;

namespace Tessera.App.Tools.Quantities;

/// <summary>An RGBA picture, rows top first, as the PDF draws it.</summary>
public sealed record SheetPicture(int Width, int Height, byte[] Rgba);

/// <summary>What the printed order shows besides the table: who it is from, for which design, and how it looks.</summary>
public sealed record SheetHeading(string ShopName, string DesignName, DateTime Made, SheetPicture? Logo, SheetPicture? View);

/// <summary>
/// The order sheet as a PDF of A4 pages: the shop's name and logo, the design's picture, the table
/// per group with each product's picture, and the totals. Text is set with the screen's fonts, so
/// Chinese prints as it shows.
/// </summary>
public static class OrderSheetPdf
{
    public const string Title = "用量清单";
    private const float PageW = 595f, PageH = 842f, Margin = 40f, Row = 26f, Body = 9f, Gap = 4f;
    // left edges of the picture and the columns, in points
    private static readonly float[] X = [Margin, 70f, 165f, 245f, 315f, 360f, 425f, 475f, 505f];

    /// <summary>How wide the column at <paramref name="i"/> of <see cref="X"/> may be written: up to the next one, the last up to the margin.</summary>
    private static float ColumnWidth(int i) => (i + 1 < X.Length ? X[i + 1] - Gap : PageW - Margin) - X[i];

    public static byte[] Write(QuantitySheet sheet, SheetHeading heading, IReadOnlyDictionary<string, SheetPicture> pictures)
    {
        using var fonts = new SkiaFonts();
        using var stream = new MemoryStream();
        using (var document = SKDocument.CreatePdf(stream, new SKDocumentPdfMetadata
               {
                   Title = Title + " " + heading.DesignName, Creator = "Tessera", Producer = "Tessera", RasterDpi = 150,
                   EncodingQuality = 90,
               }))
        {
            var page = new Page(document, fonts);
            float y = Heading(page, heading);
            y = TableHead(page, y);
            foreach (var group in sheet.Groups)
            {
                y = page.Room(y, Row * 2, TableHead);
                page.Fill(Margin, y, PageW - 2 * Margin, Row, new SKColor(0xF3, 0xF5, 0xF9));
                float summary = page.Text(OrderSheetText.GroupSummary(group), PageW - Margin - 6, y + 17, Body - 1, FontStyle.Normal, Muted,
                    right: true);
                page.Text(group.Group, Margin + 6, y + 17, Body + 1, FontStyle.Bold, Ink, fit: PageW - 2 * Margin - 12 - summary - 3 * Gap);
                y += Row;
                foreach (var line in group.Products) y = Line(page, page.Room(y, Row, TableHead), line, pictures);
                foreach (var problem in group.Problems)
                {
                    y = page.Room(y, Row, TableHead);
                    page.Text(problem, Margin + 12, y + 17, Body, FontStyle.Normal, new SKColor(0xE0, 0x4F, 0x4F), fit: PageW - 2 * Margin - 12);
                    y += Row;
                }
            }
            if (sheet.Totals.Count > 0)
            {
                y = page.Room(y, Row * 2, TableHead);
                page.Fill(Margin, y, PageW - 2 * Margin, Row, new SKColor(0xE8, 0xF0, 0xFC));
                page.Text("合计", Margin + 6, y + 17, Body + 1, FontStyle.Bold, Accent);
                y += Row;
                foreach (var line in sheet.Totals) y = Line(page, page.Room(y, Row, TableHead), line, pictures);
            }
            y = page.Room(y + 10, Row, TableHead);
            page.Text(OrderSheetText.Totals(sheet), Margin, y + 16, Body + 1, FontStyle.Bold, Ink, fit: PageW - 2 * Margin);
            page.End();
            document.Close();
        }
        return stream.ToArray();
    }

    private static readonly SKColor Ink = new(0x1F, 0x24, 0x30), Muted = new(0x7A, 0x83, 0x96), Accent = new(0x33, 0x72, 0xE1),
        Rule = new(0xE3, 0xE7, 0xEE);

    private static float Heading(Page page, SheetHeading h)
    {
        float x = Margin;
        if (h.Logo is { } logo)
        {
            page.Picture(logo, Margin, Margin, 44, 44, square: false);
            x += 56;
        }
        float made = page.Text(h.Made.ToString("yyyy-MM-dd HH:mm"), PageW - Margin, Margin + 20, 10, FontStyle.Normal, Muted, right: true);
        page.Text(h.ShopName, x, Margin + 20, 16, FontStyle.Bold, Ink, fit: PageW - Margin - x - made - 3 * Gap);
        page.Text(Title + "  " + h.DesignName, x, Margin + 40, 11, FontStyle.Normal, Muted, fit: PageW - Margin - x);
        float y = Margin + 58;
        if (h.View is { } view)
        {
            float w = PageW - 2 * Margin, hgt = Math.Min(w * view.Height / view.Width, 300f);
            page.Picture(view, Margin, y, w, hgt, square: false);
            y += hgt + 14;
        }
        return y;
    }

    private static float TableHead(Page page, float y)
    {
        page.Text("图片", X[0], y + 16, Body - 1, FontStyle.Normal, Muted);
        for (int i = 0; i < OrderSheetText.Columns.Length; i++) page.Text(OrderSheetText.Columns[i], X[i + 1], y + 16, Body - 1, FontStyle.Normal, Muted);
        page.Fill(Margin, y + Row - 1, PageW - 2 * Margin, 1, Rule);
        return y + Row;
    }

    private static float Line(Page page, float y, ProductLine line, IReadOnlyDictionary<string, SheetPicture> pictures)
    {
        if (pictures.TryGetValue(line.Product.Key, out var picture)) page.Picture(picture, X[0] + 2, y + 2, Row - 4, Row - 4, square: true);
        var cells = OrderSheetText.Cells(line);
        for (int i = 0; i < cells.Length; i++) page.Text(cells[i], X[i + 1], y + 17, Body, FontStyle.Normal, Ink, fit: ColumnWidth(i + 1));
        page.Fill(Margin, y + Row - 0.5f, PageW - 2 * Margin, 0.5f, Rule);
        return y + Row;
    }

    /// <summary>The page being drawn, started afresh when the next row would run off its foot.</summary>
    private sealed class Page(SKDocument document, SkiaFonts fonts)
    {
        private SKCanvas _canvas = document.BeginPage(PageW, PageH);

        public float Room(float y, float needed, Func<Page, float, float> head)
        {
            if (y + needed <= PageH - Margin) return y;
            End();
            _canvas = document.BeginPage(PageW, PageH);
            return head(this, Margin);
        }

        public void End() => document.EndPage();

        public void Fill(float x, float y, float w, float h, SKColor color)
        {
            using var paint = new SKPaint { Color = color, IsAntialias = true };
            _canvas.DrawRect(x, y, w, h, paint);
        }

        /// <summary>
        /// Writes the text and returns how wide it came out; text wider than <paramref name="fit"/> is
        /// set smaller to fit rather than run into its neighbour or off the page (a model number or a
        /// price is never cut short).
        /// </summary>
        public float Text(string text, float x, float baseline, float size, FontStyle style, SKColor color, bool right = false,
                          float fit = float.PositiveInfinity)
        {
            if (text.Length == 0) return 0;
            var segments = fonts.Segments(text, style, size);
            float width = segments.Sum(SkiaFonts.Advance);
            if (width > fit && fit > 0)
            {
                segments = fonts.Segments(text, style, size * fit / width);
                width = segments.Sum(SkiaFonts.Advance);
            }
            if (right) x -= width;
            using var paint = new SKPaint { Color = color, IsAntialias = true };
            foreach (var s in segments)
            {
                _canvas.DrawShapedText(s.Shaper, s.Text, x, baseline, SKTextAlign.Left, s.Font, paint);
                x += SkiaFonts.Advance(s);
            }
            return width;
        }

        /// <summary>Draws a picture into the box: whole, or its middle square for a product's tile.</summary>
        public void Picture(SheetPicture p, float x, float y, float w, float h, bool square)
        {
            if (p.Width <= 0 || p.Height <= 0 || p.Rgba.Length != p.Width * p.Height * 4) return;
            using var full = SKImage.FromPixelCopy(new SKImageInfo(p.Width, p.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), p.Rgba);
            if (full is null) return;
            // at most twice the print's 150 dpi: a full-window picture would only make the file heavy
            float scale = Math.Min(1f, 2f * 150f / 72f * w / p.Width);
            using var image = scale < 1f ? Smaller(full, scale) : full;
            var source = new SKRect(0, 0, image.Width, image.Height);
            if (square)
            {
                float side = Math.Min(image.Width, image.Height);
                source = SKRect.Create((image.Width - side) / 2, (image.Height - side) / 2, side, side);
            }
            _canvas.DrawImage(image, source, new SKRect(x, y, x + w, y + h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }

        private static SKImage Smaller(SKImage image, float scale)
        {
            var info = new SKImageInfo(Math.Max(1, (int)(image.Width * scale)), Math.Max(1, (int)(image.Height * scale)));
            using var bitmap = new SKBitmap(info);
            image.ScalePixels(bitmap.PeekPixels(), new SKSamplingOptions(SKCubicResampler.Mitchell));
            return SKImage.FromPixelCopy(bitmap.PeekPixels());
        }
    }
}
