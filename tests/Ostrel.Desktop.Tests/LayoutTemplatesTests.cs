using Ostrel.App;
using Ostrel.App.UI;
using Ostrel.Platform.Core;

namespace Ostrel.Desktop.Tests;

/// <summary>The layout templates checked on workers: what is registered and what is told is what checking them one
/// after the other in file order gives.</summary>
public class LayoutTemplatesTests : IDisposable
{
    private readonly string _app = Directory.CreateTempSubdirectory("ostrel-layouts-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_app, recursive: true); } catch (IOException) { }
    }

    private const string Plain = """{ "root": { "name": "Layout", "components": [ { "type": "UIRect" } ] } }""";

    private static string Naming(string other) =>
        $$"""{ "root": { "name": "Layout", "components": [ { "type": "DeviceSpecificTemplateInstantiator", "dev_template": "{{other}}" } ] } }""";

    // Files by name (read in ordinal order); the templates registered; the files whose failure is logged, in order.
    public static TheoryData<string[], string[], string[], string[]> Cases => new()
    {
        { ["layout_a", "layout_b"], [Plain, Plain], ["layout_a", "layout_b"], [] },
        // A template may name one before it, not one after it: each is checked with those before it in.
        { ["layout_a", "layout_b"], [Plain, Naming("layout_a")], ["layout_a", "layout_b"], [] },
        { ["layout_a", "layout_b"], [Naming("layout_b"), Plain], ["layout_b"], ["layout_a"] },
        {
            ["layout_a", "layout_b", "layout_c", "layout_d"],
            ["{ not json", """{ "root": { "name": "Layout", "components": [ { "type": "NoSuchThing" } ] } }""", Plain, """{ "name": "named" }"""],
            ["layout_c"], ["layout_a", "layout_b", "layout_d"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Templates_AreRegisteredOrToldAsInTurn(string[] files, string[] texts, string[] registered, string[] told)
    {
        string folder = Path.Combine(_app, LayoutTemplates.LayoutsFolder);
        Directory.CreateDirectory(folder);
        for (int i = 0; i < files.Length; i++) File.WriteAllText(Path.Combine(folder, files[i] + ".json"), texts[i]);
        File.WriteAllText(Path.Combine(folder, "preview.json"), "{ not a layout");

        var layouts = LayoutTemplates.Read(_app);
        using var engine = new Engine(new ManualClock());
        var log = new RecordingLogSink();
        engine.Log.AddSink(log);
        AppTypes.Register(engine);
        layouts.Check(engine);
        Assert.True(engine.Types.TryGet(nameof(LayoutPreviewController), out _));
        Assert.Null(engine.Templates.Find(files[0]));
        layouts.Register();
        layouts.Register();

        foreach (string name in files)
            Assert.Equal(registered.Contains(name), engine.Templates.Find(name) is not null);
        string[] errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line).ToArray();
        Assert.Equal(told.Length, errors.Length);
        for (int i = 0; i < told.Length; i++) Assert.Contains($"'{Path.Combine(folder, told[i] + ".json")}' could not be read", errors[i]);
        if (registered.Contains("layout_b") && texts[1] == Naming("layout_a"))
        {
            var built = engine.Templates.Find("layout_b")!.Build(engine);
            Assert.Same(engine.Templates.Find("layout_a"), built.GetComponent<DeviceSpecificTemplateInstantiator>()!.dev_template);
        }
    }
}
