using System.Diagnostics;

namespace Ostrel.Desktop.Tests;

/// <summary>The built viewer run as a user runs it: its own process, its exit code and what it printed.</summary>
public static class ViewerProcess
{
    /// <summary>Runs the viewer with these arguments; <paramref name="environment"/> sets (or, with null, removes) variables.</summary>
    public static (int Exit, string Stdout, string Stderr) Run(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = StartInfo(args, environment);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, stdout.Result, "timed out\n" + stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The built viewer with these arguments, its output redirected; <paramref name="environment"/> sets (or,
    /// with null, removes) variables.</summary>
    public static ProcessStartInfo StartInfo(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "ostrel.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return psi;
    }
}
