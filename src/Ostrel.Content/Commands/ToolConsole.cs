using Spectre.Console;

namespace Ostrel.Content.Commands;

/// <summary>
/// The tool's console over a command's output. On a terminal it draws colours, live progress bars and tables at
/// the terminal's width; into a pipe or a file (or a test's writer) it writes plain lines at their full width,
/// so that a script reading them gets each line whole, and no progress at all.
/// </summary>
public static class ToolConsole
{
    /// <summary>Wide enough that no line of the tool is ever wrapped.</summary>
    public const int PlainWidth = 1 << 16;

    public static IAnsiConsole For(TextWriter output)
    {
        bool terminal = ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected;
        if (terminal) return AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output) });
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(output),
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
        });
        console.Profile.Width = PlainWidth;
        return console;
    }

    /// <summary>
    /// Runs work under live progress bars on a terminal; elsewhere it runs without them (the summary that follows
    /// says what was done), so logs hold no half-drawn bars and no stale progress lines.
    /// </summary>
    public static void WithProgress(IAnsiConsole console, bool withSpeed, Action<Func<string, double, ProgressTask?>> work)
    {
        if (!console.Profile.Capabilities.Interactive)
        {
            work((_, _) => null);
            return;
        }
        ProgressColumn[] columns = withSpeed
            ? [new TaskDescriptionColumn { Alignment = Justify.Left }, new ProgressBarColumn(), new PercentageColumn(), new TransferSpeedColumn(), new SpinnerColumn()]
            : [new TaskDescriptionColumn { Alignment = Justify.Left }, new ProgressBarColumn(), new PercentageColumn(), new SpinnerColumn()];
        console.Progress().AutoClear(false).Columns(columns)
            .Start(ctx => work((description, max) => ctx.AddTask(Markup.Escape(description), autoStart: false, maxValue: max)));
    }
}
