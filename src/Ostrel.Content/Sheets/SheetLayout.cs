using System.Numerics;

namespace Ostrel.Content.Sheets;

/// <summary>
/// One print on a sheet page: where its image goes, in page pixels. A turned print lies a quarter turn
/// clockwise (its top to the right), its width then running down the page.
/// </summary>
public sealed record SheetPlacement(string Name, Vector2 Size, int Page, int X, int Y, int Width, int Height, bool Turned = false);

/// <summary>
/// Lays prints out on A4 portrait pages at their physical size: rows from the top left, each print with room
/// around it for its crop marks and below it for its name, turned when only that way it fits, the tallest first
/// and each into the first row with room. A print as large as the page itself (an A4 poster) fills a page of
/// its own, first, with no room left for marks. The same prints always give the same sheet.
/// </summary>
public sealed class SheetLayout
{
    public const int Dpi = 300;
    public const float PageWidthMetres = 0.210f, PageHeightMetres = 0.297f;

    private const float MarginMetres = 0.008f;
    /// <summary>Space beside a print: the gap before its crop marks and the marks themselves.</summary>
    public const float MarkGapMetres = 0.002f, MarkLengthMetres = 0.005f;
    /// <summary>Space under a print for its name.</summary>
    public const float CaptionMetres = 0.007f;

    public static int Pixels(float metres) => (int)MathF.Round(metres / 0.0254f * Dpi);

    public static int PageWidth => Pixels(PageWidthMetres);
    public static int PageHeight => Pixels(PageHeightMetres);

    public IReadOnlyList<SheetPlacement> Placements { get; }
    public int Pages { get; }

    private SheetLayout(IReadOnlyList<SheetPlacement> placements)
    {
        Placements = placements;
        Pages = placements.Count == 0 ? 0 : placements.Max(p => p.Page) + 1;
    }

    /// <summary>Places the prints; one larger than the page is refused by name.</summary>
    public static SheetLayout For(IEnumerable<(string Name, Vector2 Size)> prints)
    {
        int margin = Pixels(MarginMetres), aside = Pixels(MarkGapMetres + MarkLengthMetres), caption = Pixels(CaptionMetres);
        int right = PageWidth - margin, bottom = PageHeight - margin;
        bool Fits(int w, int h) => margin + w + 2 * aside <= right && margin + h + 2 * aside + caption <= bottom;

        var cells = new List<(string Name, Vector2 Size, int W, int H, bool Turned)>();
        var placed = new List<SheetPlacement>();
        int page = 0;
        foreach (var (name, size) in prints)
        {
            int w = Pixels(size.X), h = Pixels(size.Y);
            if (Fits(w, h)) cells.Add((name, size, w, h, false));
            else if (Fits(h, w)) cells.Add((name, size, h, w, true));
            else
            {
                bool turned = w > PageWidth || h > PageHeight;
                if (turned) (w, h) = (h, w);
                if (w > PageWidth || h > PageHeight)
                    throw new ArgumentException($"{name} ({size.X * 1000:0} x {size.Y * 1000:0} mm) is larger than an A4 page");
                placed.Add(new SheetPlacement(name, size, page++, (PageWidth - w) / 2, (PageHeight - h) / 2, w, h, turned));
            }
        }

        // Rows, tallest prints first; each print goes into the first row (on any page) with room for it.
        var rows = new List<(int Page, int Y, int Height, int X)>();
        var pageBottoms = new List<int>();
        foreach (var c in cells.OrderByDescending(c => c.H).ThenBy(c => c.Name, StringComparer.Ordinal))
        {
            int cellW = c.W + 2 * aside, cellH = c.H + 2 * aside + caption;
            int row = rows.FindIndex(r => r.Height >= cellH && r.X + cellW <= right);
            if (row < 0)
            {
                int p = pageBottoms.FindIndex(b => b + cellH <= bottom);
                if (p < 0) { pageBottoms.Add(margin); p = pageBottoms.Count - 1; }
                rows.Add((p, pageBottoms[p], cellH, margin));
                pageBottoms[p] += cellH;
                row = rows.Count - 1;
            }
            var r = rows[row];
            placed.Add(new SheetPlacement(c.Name, c.Size, page + r.Page, r.X + aside, r.Y + aside, c.W, c.H, c.Turned));
            rows[row] = r with { X = r.X + cellW };
        }
        return new SheetLayout(placed.OrderBy(p => p.Page).ThenBy(p => p.Y).ThenBy(p => p.X).ToArray());
    }
}
