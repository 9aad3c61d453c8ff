using System.Diagnostics;

namespace Ostrel.Server.Tests.Durability;

/// <summary>The server executable run as a process of its own, on a folder, so that it can be killed outright.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri url)
    {
        _process = process;
        Url = url;
    }

    public Uri Url { get; }

    public static async Task<ServerProcess> StartAsync(string folder)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "ostrel-server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--folder", folder, "--urls", "http://127.0.0.1:0", "--publisher-key", RunningServer.PublisherKey })
            info.ArgumentList.Add(a);
        if (TestDatabase.For(folder) is { } database)
        {
            info.ArgumentList.Add("--db");
            info.ArgumentList.Add(database);
        }
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await process.StandardOutput.ReadLineAsync(bound.Token) is { } line)
        {
            const string listening = "Now listening on: ";
            int at = line.IndexOf(listening, StringComparison.Ordinal);
            if (at < 0) continue;
            // The rest of its output is not needed, but it must not fill the pipe.
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return new ServerProcess(process, new Uri(line[(at + listening.Length)..].Trim() + "/"));
        }
        throw new InvalidOperationException("the server ended without listening");
    }

    /// <summary>SIGKILL: no shut-down of any kind.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
