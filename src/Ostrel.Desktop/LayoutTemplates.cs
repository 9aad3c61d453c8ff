using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.Desktop;

/// <summary>
/// The main UI's layout templates, one per device class (Scenes/layouts/layout_*.json), made nameable in scene
/// data; and the component of the layout preview (Scenes/layouts/preview.json). Each template is built once
/// before it is registered, so that a broken one is reported at start, with its place, not when a screen opens.
/// That takes a while at start, so it is done on workers, one a template, while the engine is made:
/// <see cref="Read"/> parses, <see cref="Check"/> builds once the component types are in, and
/// <see cref="Register"/> takes the results in file order on the engine's thread, before any frame.
/// </summary>
public sealed class LayoutTemplates
{
    public const string LayoutsFolder = "Scenes/layouts";

    private sealed record Parsed(string Path, Template? Template, string? Failure);

    /// <summary>A template after its trial build, and whether that went through; one that failed is built again at
    /// registration, after the templates before it (a template may name one of them).</summary>
    private sealed record Checked(Parsed Parsed, bool Built);

    private readonly Task<Parsed>[] _parsing;
    private Task<Checked>[]? _checking;
    private Engine? _engine;
    private bool _registered;

    private LayoutTemplates(Task<Parsed>[] parsing) => _parsing = parsing;

    /// <summary>Starts reading and parsing each template on a worker; parsing needs nothing of the engine.</summary>
    public static LayoutTemplates Read(string appFolder)
    {
        string folder = Path.Combine(appFolder, LayoutsFolder);
        string[] paths = Directory.Exists(folder)
            ? Directory.GetFiles(folder, "layout_*.json").Order(StringComparer.Ordinal).ToArray()
            : [];
        return new LayoutTemplates(paths.Select(p => Task.Run(() => Parse(p))).ToArray());
    }

    private static Parsed Parse(string path)
    {
        try
        {
            return new Parsed(path, SceneDocument.ParseTemplate(File.ReadAllText(path), path), null);
        }
        catch (Exception e) when (e is IOException or SceneLoadException or UnauthorizedAccessException)
        {
            return new Parsed(path, null, Failed(path, e));
        }
    }

    private static string Failed(string path, Exception e) => $"Layout template '{path}' could not be read: {e.Message}";

    /// <summary>
    /// Registers the preview's components and starts each template's trial build on a worker. The engine's component
    /// types and scene values must be in by now and stay as they are until <see cref="Register"/>: the workers read
    /// them. A detached tree touches nothing else of the engine.
    /// </summary>
    public void Check(Engine engine)
    {
        if (_engine is not null) throw new InvalidOperationException("the layout templates are checked already");
        _engine = engine;
        if (!engine.Types.Contains(typeof(LayoutPreviewController))) engine.Types.Register<LayoutPreviewController>();
        if (!engine.Types.Contains(typeof(ExperiencePreview))) engine.Types.Register<ExperiencePreview>();
        _checking = _parsing.Select(p => p.ContinueWith(t => TryBuild(engine, t.GetAwaiter().GetResult()),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default)).ToArray();
    }

    private static Checked TryBuild(Engine engine, Parsed parsed)
    {
        if (parsed.Template is not { } template) return new Checked(parsed, false);
        try
        {
            template.Build(engine);
            return new Checked(parsed, true);
        }
        catch (SceneLoadException)
        {
            return new Checked(parsed, false);
        }
    }

    /// <summary>
    /// Waits for the trial builds and registers, in file order, each template that built; the others are logged.
    /// On the engine's thread, before its first frame; once.
    /// </summary>
    public void Register()
    {
        if (_engine is not { } engine || _checking is null) throw new InvalidOperationException("the layout templates are not checked yet");
        if (_registered) return;
        _registered = true;
        // Every trial ends before the first template is in, so that each was tried with the same templates.
        // A fault is thrown below as itself, in file order.
        try { Task.WaitAll(_checking); }
        catch (AggregateException) { }
        foreach (var work in _checking)
        {
            var (parsed, built) = work.GetAwaiter().GetResult();
            if (parsed.Failure is { } failure)
            {
                engine.Log.Error(failure);
                continue;
            }
            var template = parsed.Template!;
            if (!built)
            {
                // Built alone it failed; with the templates before it registered, it is built as it would be in turn.
                try { template.Build(engine); }
                catch (SceneLoadException e)
                {
                    engine.Log.Error(Failed(parsed.Path, e));
                    continue;
                }
            }
            engine.Templates.Register(template);
        }
    }
}
