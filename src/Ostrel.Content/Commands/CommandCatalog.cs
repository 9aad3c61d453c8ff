/*
 * Turns the first command-line word into a call on one of a fixed table of commands, and the
 * outcome into an exit code. Run looks the word up in All and hands over the remaining arguments;
 * PrintHelp walks the same table, so an entry added there becomes both runnable and listed.
 */
namespace Ostrel.Content.Commands;

/// <summary>Every command of the tool, and the dispatch from the command line to one of them.</summary>
public static class CommandCatalog
{
    /// <summary>
    /// Order sets the help listing, and on a duplicate Name the earlier entry wins.
    /// </summary>
    public static IReadOnlyList<IContentCommand> All { get; } =
    [
        new SeedCloudCommand(),
        new EventsCommand(),
        new BuildInfoCommand(),
        new Build.BuildCommand(),
        new Publish.PublishCommand(),
        new Publish.SeedCommand(),
        new Sheets.SheetCommand(),
        new Frames.RenderFramesCommand(),
        new Report.ReportCommand(),
        new ShrinkCommand(),
    ];

    /// <summary>Runs the command named by the first argument; returns the exit code (2 for a usage error).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // Tested before the lookup, so a command named "help" could not be reached.
        if (args.Count == 0 || args[0] is "help" or "--help" or "-h")
        {
            PrintHelp(args.Count == 0 ? error : output);
            return args.Count == 0 ? 2 : 0;
        }
        // The match is exact and case-sensitive: "shrink" is found, "Shrink" gives exit code 2.
        var command = All.FirstOrDefault(c => c.Name == args[0]);
        if (command is null)
        {
            error.WriteLine($"ostrel-content: unknown command \"{args[0]}\"");
            PrintHelp(error);
            return 2;
        }
        // Exceptions other than the two caught here pass through to the caller.
        try
        {
            return command.Run(args.Skip(1).ToList(), output, error);
        }
        catch (UsageException e)
        {
            error.WriteLine($"ostrel-content {command.Name}: {e.Message}");
            error.WriteLine($"usage: ostrel-content {command.Name} {command.Usage}");
            return 2;
        }
        catch (CommandFailedException e)
        {
            error.WriteLine($"ostrel-content {command.Name}: {e.Message}");
            return 1;
        }
    }

    private static void PrintHelp(TextWriter to)
    {
        to.WriteLine("usage: ostrel-content <command> [options]");
        to.WriteLine();
        foreach (var c in All)
        {
            to.WriteLine($"  {c.Name} {c.Usage}");
            to.WriteLine($"      {c.Summary}");
        }
    }
}
