/*
 * Checks that the version label changes to the build number shipped with the app once the loader
 * has read it, and what it shows when no such file exists. Each case may write build_info.dat into
 * a temporary streaming folder, shows the label for a frame, then adds the loader and compares
 * text and error log.
 */
using Ostrel.App.Data;
using Ostrel.App.Startup;
using Ostrel.App.UI;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.Tests.Startup;

public sealed class BuildInfoLoaderTests : IDisposable
{
    private readonly AppWorld _w = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("ostrel-build-info-").FullName;

    public BuildInfoLoaderTests()
    {
        _w.Engine.Device.ApplicationVersion = "2.3.1";
        _w.Engine.Device.PersistentDataPath = Path.Combine(_folder, "data");
        _w.Engine.Device.StreamingAssetsPath = Path.Combine(_folder, "streaming");
        // Ship creates its file directly in this folder, so the folder has to exist even for the
        // case that ships nothing.
        Directory.CreateDirectory(_w.Engine.Device.StreamingAssetsPath);
    }

    private void Ship(int buildNumber)
    {
        using var file = File.Create(Path.Combine(_w.Engine.Device.StreamingAssetsPath, "build_info.dat"));
        NrbfStoreWriter.Write(file, new BuildInfo { build_number = buildNumber });
    }

    /// <summary>
    /// A null number means that no file is written: the label then falls to build 0 and one error
    /// is logged.
    /// </summary>
    public static TheoryData<int?, string, string?> Shipped => new()
    {
        { 431, "2.3.1-431", null },
        { null, "2.3.1-0", "[PersistanceSingleton] File Fetch Error: no file at " },
    };

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Splash_WithTheLoaderAfterBoot_VersionLabelTakesTheShippedNumberWhenItArrives(int? shipped, string shown, string? error)
    {
        if (shipped is { } n) Ship(n);
        var boot = _w.Object("Boot");
        boot.AddComponent<Boot>();
        var label = _w.Object("Version").AddComponent<TextLabel>();
        _w.Object("Version").AddComponent<VersionText>(v => v.version_text_field = label);
        // The label has had its first frame before the number arrives (frames settle the request's work at once).
        _w.Step();
        // Checking the text before the loader exists proves that the later number came from the
        // load.
        Assert.Equal("2.3.1-112", label.text);

        var loader = boot.AddComponent<BuildInfoLoader>();
        // The transfer has to be over before the next two frames, which bring its result to the
        // label; otherwise the outcome would hang on how fast the disk is.
        Assert.True(Data.StoreFixture.Finishes(loader.request!.Transfer));
        _w.Step();
        _w.Step();

        Assert.Equal(shown, label.text);
        var errors = _w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line).ToList();
        // Only the start of the line is compared, because the rest depends on where the temporary
        // folder lies.
        if (error is null) Assert.Empty(errors);
        else Assert.StartsWith(error, Assert.Single(errors));
    }

    public void Dispose()
    {
        _w.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
