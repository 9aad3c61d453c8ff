using System.Threading.Channels;
using Ostrel.Cloud;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.Server.Tests.Clients;

/// <summary>Engines, each with its own data folder and a backend on the server, as viewers run them.</summary>
public sealed class Viewers : IDisposable
{
    private readonly List<IDisposable> _open = new();
    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-viewers-").FullName;

    public string DataFolder(string name) => Path.Combine(_root, name);

    public (Engine Engine, ServerCloud Cloud) Open(string name, Uri server, ServerCloudOptions? options = null)
    {
        var engine = new Engine(new ManualClock());
        engine.Device.PersistentDataPath = DataFolder(name);
        var cloud = new ServerCloud(DataFolder(name), server, options);
        cloud.AttachTo(engine);
        _open.Add(engine);
        _open.Add(cloud);
        return (engine, cloud);
    }

    /// <summary>What a listener of the path is handed, in order.</summary>
    public static ChannelReader<ValueChangedEventArgs> Listen(Engine engine, string path)
    {
        var channel = Channel.CreateUnbounded<ValueChangedEventArgs>();
        engine.Cloud.Database.Reference(path).ValueChanged += (_, e) => channel.Writer.TryWrite(e);
        return channel.Reader;
    }

    /// <summary>Reads deliveries until one satisfies the condition (within a bound that only a broken backend reaches).</summary>
    public static async Task<ValueChangedEventArgs> UntilAsync(ChannelReader<ValueChangedEventArgs> reader, Func<ValueChangedEventArgs, bool> condition)
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            var e = await reader.ReadAsync(bound.Token);
            if (condition(e)) return e;
        }
    }

    public void Dispose()
    {
        for (int i = _open.Count - 1; i >= 0; i--) _open[i].Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
