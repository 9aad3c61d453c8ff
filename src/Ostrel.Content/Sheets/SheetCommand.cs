/*
 * Finds one package among the content sources and turns its image targets into printable pages.
 * SheetLayout decides page and position for each print, SheetPage draws and encodes, and Run joins
 * the two by the target's name. All pages are drawn and encoded before the first file is written,
 * so a target that cannot be made leaves no partial sheet behind.
 */
using Ostrel.Content.Build;
using Ostrel.Content.Commands;
using Ostrel.Platform.Bundles;
using StbImageSharp;

namespace Ostrel.Content.Sheets;

/// <summary>
/// Writes a printable sheet of a package's image targets: A4 pages as PNG at 300 dpi, each print at its
/// physical size with crop marks and its name. One page goes to the file named; more are numbered
/// (sheet-1.png, sheet-2.png, ...).
/// </summary>
public sealed class SheetCommand : IContentCommand
{
    public string Name => "sheet";
    public string Usage => "--package NAME --out FILE.png [--source DIR]";
    public string Summary => "writes the image targets of a package (from --source, default content/) at their physical size on A4 pages, "
        + "PNG at 300 dpi with crop marks and names; several pages are numbered FILE-1.png, FILE-2.png, ...";

    /// <summary>
    /// Returns 0 on success; bad arguments and expected failures leave as UsageException or
    /// CommandFailedException instead of another exit code.
    /// </summary>
    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandArgs.Parse(args, ["package", "out", "source"]);
        string package = options.Required("package");
        string outFile = options.Required("out");
        // The page numbering below cuts off the last four characters as the extension, so this
        // must hold before any file name is built.
        if (!outFile.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new UsageException("--out must name a .png file");
        string sourcePath = options.Optional("source") ?? "content";

        BundleSource source;
        SheetLayout layout;
        try
        {
            source = ContentBuilder.FindSources([sourcePath]).FirstOrDefault(s => s.Name == package && s.Kind == ContentBundleKind.Package)
                ?? throw new CommandFailedException($"no package named \"{package}\" under {sourcePath}");
            // A print larger than A4 makes the layout throw ArgumentException, which is reported
            // below as a failed command.
            layout = SheetLayout.For(source.Targets.Select(t => (t.Name, t.Size)));
        }
        catch (SourceFormatException e) { throw new CommandFailedException(e.Message, e); }
        catch (ArgumentException e) { throw new CommandFailedException(e.Message, e); }

        var targets = source.Targets.ToDictionary(t => t.Name);
        // A package without targets has a layout of no pages: nothing is written, and only the
        // closing line with zero counts appears.
        var pages = Enumerable.Range(0, layout.Pages).Select(_ => new SheetPage()).ToArray();
        foreach (var placement in layout.Placements)
        {
            var target = targets[placement.Name];
            byte[] png;
            try { png = target.MakePng(); }
            catch (SourceFormatException e) { throw new CommandFailedException(e.Message, e); }
            // Draw steps through the pixels four bytes at a time, so the image is decoded to RGBA
            // whatever channels the PNG has.
            var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            pages[placement.Page].Draw(placement, image.Width, image.Height, image.Data);
        }
        // A page at 300 dpi is large; the pages are compressed side by side.
        var encoded = new byte[pages.Length][];
        // Each turn reads its own page and fills its own slot, so no lock is needed and the page
        // order is kept.
        Parallel.For(0, pages.Length, i => encoded[i] = pages[i].Png());

        for (int i = 0; i < pages.Length; i++)
        {
            // With several pages "out/sheet.png" becomes "out/sheet-1.png", "out/sheet-2.png" and
            // so on, the extension keeping its case.
            string file = pages.Length == 1 ? outFile : $"{outFile[..^4]}-{i + 1}{outFile[^4..]}";
            try
            {
                // The full path gives a bare file name a folder as well, the current one. If a
                // later page fails, those already written stay.
                if (Path.GetDirectoryName(Path.GetFullPath(file)) is { } folder) Directory.CreateDirectory(folder);
                File.WriteAllBytes(file, encoded[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new CommandFailedException($"{file}: {e.Message}", e);
            }
            var on = layout.Placements.Where(p => p.Page == i).Select(p => p.Name);
            output.WriteLine($"page {i + 1} of {pages.Length}: {file} ({pages[i].Width} x {pages[i].Height} px, {SheetLayout.Dpi} dpi): {string.Join(", ", on)}");
        }
        output.WriteLine($"sheet of {package}: {layout.Placements.Count} print(s) on {pages.Length} A4 page(s)");
        return 0;
    }
}
