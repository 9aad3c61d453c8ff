/*
 * Checks a build number, writes it through NrbfStoreWriter to a temporary file next to the target,
 * then moves that file over the target. Bad options leave as UsageException and file errors as
 * CommandFailedException, which CommandCatalog.Run turns into exit codes 2 and 1.
 */
using System.Globalization;
using Ostrel.App.Data;

namespace Ostrel.Content.Commands;

/// <summary>Writes build_info.dat, the build number the viewer ships in its streaming assets and shows beside its version.</summary>
public sealed class BuildInfoCommand : IContentCommand
{
    public string Name => "build-info";
    public string Usage => "--number N --out FILE";
    public string Summary => "writes build_info.dat with the build number N (0 or more)";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandArgs.Parse(args, ["number", "out"]);
        var text = options.Required("number");
        // NumberStyles.None takes digits alone, so "-1", "+5" and " 7" are refused, as is
        // 2147483648, which overflows int.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            throw new UsageException($"--number {text} is not a whole number from 0 to {int.MaxValue}");
        var path = options.Required("out");
        if (Directory.Exists(path)) throw new CommandFailedException($"--out {path} is a folder, not a file");

        // Written beside and renamed over, so a viewer never reads half a file.
        var temp = path + ".tmp";
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder) Directory.CreateDirectory(folder);
            // The using statement has to close the file before the move below.
            using (var file = File.Create(temp)) NrbfStoreWriter.Write(file, new BuildInfo { build_number = number });
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed clean-up is ignored so that it does not hide the error that caused it.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw new CommandFailedException($"{path} cannot be written: {e.Message}", e);
        }
        output.WriteLine($"build-info: build {number} written to {path}");
        return 0;
    }
}
