using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Ostrel.Desktop.Tests.EndToEnd;

/// <summary>One milestone of a run on the manual clock, as the viewer prints it: "[ 21.445] target_tracked city_poster".</summary>
public sealed record TraceLine(double At, string What);

/// <summary>
/// The built viewer run to its end as its own process, with what it printed and its milestones by frame time. A
/// run that holds (--hold) is answered by <c>onHold</c>, which changes the world outside while the viewer's clock
/// stands, before the hold's file is made and the run goes on.
/// </summary>
public sealed partial class ViewerRun
{
    /// <summary>Far above what any scenario needs; a run past it is stuck, not slow.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    private ViewerRun(int exit, string stdout, string stderr)
    {
        Exit = exit;
        Stdout = stdout;
        Stderr = stderr;
        Trace = stdout.Split('\n').Select(l => TraceLinePattern().Match(l)).Where(m => m.Success)
            .Select(m => new TraceLine(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value.TrimEnd('\r')))
            .ToArray();
    }

    public int Exit { get; }
    public string Stdout { get; }
    public string Stderr { get; }
    public IReadOnlyList<TraceLine> Trace { get; }

    /// <summary>The frame time of the first milestone that is <paramref name="what"/> at or after <paramref name="after"/>; null when none came.</summary>
    public double? First(string what, double after = 0) => Trace.FirstOrDefault(t => t.What == what && t.At >= after - 1e-9)?.At;

    /// <summary>What a failed assertion shows of the run: its exit, its milestones and the end of what it printed.</summary>
    public string Story => $"exit {Exit}; milestones:\n  {string.Join("\n  ", Trace.Where(t => !t.What.StartsWith("target_lost", StringComparison.Ordinal)).Select(t => $"{t.At:0.000} {t.What}"))}\n"
        + $"stderr ends:\n{string.Join('\n', Stderr.Split('\n').TakeLast(15))}";

    public static ViewerRun Run(IReadOnlyList<string> args, Action? onHold = null)
    {
        var psi = ViewerProcess.StartInfo(args);

        var stdout = new System.Text.StringBuilder();
        var stderr = new System.Text.StringBuilder();
        Exception? holdFailure = null;
        using var p = new Process { StartInfo = psi };
        // Lines of one stream come one at a time, so a hold is answered before the next line is read.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (stdout) stdout.AppendLine(e.Data);
            if (HoldPattern().Match(e.Data) is not { Success: true } hold) return;
            try { onHold?.Invoke(); }
            catch (Exception failure) { holdFailure = failure; }
            // Released whatever happened, so the run ends and says what it saw.
            File.WriteAllText(hold.Groups[1].Value, "");
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        int exit;
        if (p.WaitForExit(Limit))
        {
            p.WaitForExit(); // the last lines of both streams
            exit = p.ExitCode;
        }
        else
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            exit = -1;
            lock (stderr) stderr.AppendLine($"killed: still running after {Limit.TotalMinutes} minutes");
        }
        if (holdFailure is not null) throw new InvalidOperationException("answering the viewer's hold failed", holdFailure);
        lock (stdout) lock (stderr) return new ViewerRun(exit, stdout.ToString(), stderr.ToString());
    }

    /// <summary>A timed option's value, "T:VALUE".</summary>
    public static string Timed(double time, string value) => string.Create(CultureInfo.InvariantCulture, $"{time}:{value}");

    /// <summary>A --camera keyframe, "T:X,Y,Z,YAW,PITCH".</summary>
    public static string At(double time, Ostrel.Desk.CameraPose pose) => Timed(time, pose.ToString());

    [GeneratedRegex(@"^\[\s*([0-9]+\.[0-9]+)\] (.+)$")]
    private static partial Regex TraceLinePattern();

    [GeneratedRegex(@"^hold: at [0-9.]+ s until (.+) exists$")]
    private static partial Regex HoldPattern();
}
