using System.Globalization;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text;
using GameEvents;
using Ostrel.App.Content;
using Ostrel.App.Experiences;
using Ostrel.App.Popups;
using Ostrel.App.Tests.Content;
using Ostrel.App.Tests.Tracker;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;
using Ostrel.Platform.Tracker;
using Ostrel.Platform.UI;
using Type = Ostrel.App.Content.GeneralDownloader.Type;

namespace Ostrel.App.Tests.Experiences;

/// <summary>
/// Image targets with experience handlers wired as the package scenes wire them (their own popup, the response
/// and progress listeners), on the recording tracker, over the content world's embedded cloud and store.
/// Experience bundles are made here, published to the cloud or put on the device.
/// </summary>
internal sealed class ExperienceWorld : IDisposable
{
    public const string ProgressKey = "experience_download_progress";

    public ExperienceWorld(params string[] targets)
    {
        BundleSceneValues.Register(Engine);
        Engine.Tracker.Attach(Tracker);
        string xml = TrackerWorld.WriteDataset(Path.Combine(C.Root, "ds"), "city", targets.Select(t => (t, 0.2f)).ToArray());
        var dataSet = Tracker.ObjectTracker.CreateDataSet();
        Assert.True(dataSet.Load(xml));
        Assert.True(Tracker.ObjectTracker.ActivateDataSet(dataSet));
        Assert.True(Tracker.ObjectTracker.Start());
        Engine.Tracker.Initialize();
        C.World.Object("AR Camera").AddComponent<TrackerCamera>();
        Engine.Events.Add("ar_popup_open", () =>
        {
            _pendingPrompts.Add(_heard.Count);
            _heard.Add("prompt");
        });
        Engine.Events.Add<string>("experience_tracked", n => _heard.Add("tracked " + n));
        Engine.Events.Add<string>("experience_lost", n => _heard.Add("lost " + n));
    }

    public ContentWorld C { get; } = new();
    public Engine Engine => C.Engine;
    public RecordingTracker Tracker { get; } = new();
    public ExperiencePoolSingleton Pool => ExperiencePoolSingleton.Of(Engine);

    private readonly List<string> _heard = new();
    private readonly List<int> _pendingPrompts = new();

    /// <summary>Prompts opened ("prompt" and the body), experiences tracked and lost, in order.</summary>
    public IReadOnlyList<string> Heard
    {
        get
        {
            ResolvePrompts();
            return _heard;
        }
    }

    // The open event may come just before the popup is filled (the watchdog's order): a prompt is read once the
    // call or the frame that opened it is over.
    private void ResolvePrompts()
    {
        foreach (int i in _pendingPrompts)
            _heard[i] = "prompt " + string.Join(" | ", _handlers.Select(PopupOf).Where(p => p?.button_body_text is not null).Select(p => p!.button_body_text));
        _pendingPrompts.Clear();
    }

    private readonly List<ExperienceTrackableEventHandler> _handlers = new();

    public string ExperienceFolder => C.DataPath + "/experiences";

    public static PopupBuilder? PopupOf(ExperienceTrackableEventHandler h) => h.popup_selector?.popup_builder;

    /// <summary>A target with its handler; the scene's defaults are what a package gives every target.</summary>
    public ExperienceTrackableEventHandler Target(string trackable, string experience, Action<ExperienceTrackableEventHandler>? configure = null,
        Template? popup = null)
    {
        var o = C.World.Object(trackable);
        var container = C.World.Object("experience_container", o);
        var popups = C.World.Object("popup", o);
        var selector = popups.AddComponent<PopupSelector>(s => s.android_popup = popup ?? PopupTemplate());
        o.AddComponent<TrackableTarget>(t => t.trackable_name = trackable);
        var progress = o.AddComponent<FloatGameEventListener>(l => l.event_name = ProgressKey);
        var handler = o.AddComponent<ExperienceTrackableEventHandler>(h =>
        {
            h.experience_name = experience;
            h.experience_container = container;
            h.popup_selector = selector;
            h.float_game_event_listener = progress;
            h.download_on_first_track = true;
            configure?.Invoke(h);
        });
        progress.Response.Add(handler.ProgressUpdate);
        o.AddComponent<StringGameEventListener>(l =>
        {
            l.event_name = "popup_response";
            l.Response.Add(handler.HandlePromptResponse);
        });
        _handlers.Add(handler);
        C.World.Step(0.01);
        return handler;
    }

    /// <summary>
    /// The popup the packages give each target, read where the sample content keeps it: its animator shows and
    /// hides it, and it closes on the close event that every target's popup raises and hears.
    /// </summary>
    public static Template PackagePopup([CallerFilePath] string here = "")
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(here)!); d is not null; d = d.Parent)
        {
            string path = Path.Combine(d.FullName, "content", "packages", "city", "templates", "TargetPopup.template.json");
            if (File.Exists(Path.Combine(d.FullName, "Ostrel.sln"))) return SceneDocument.ParseTemplate(File.ReadAllText(path), path);
        }
        throw new DirectoryNotFoundException("repository root not found above " + here);
    }

    /// <summary>Whether the popup's card is on show, faded fully in.</summary>
    public static bool PopupShown(ExperienceTrackableEventHandler h)
    {
        var children = PopupOf(h)?.children;
        return children is { ActiveInHierarchy: true } && children.GetComponent<CanvasGroup>() is { alpha: 1f };
    }

    private static Template PopupTemplate() => new("ar_popup", engine =>
    {
        var root = new SceneObject(engine, "ARPopup");
        TextLabel Label(string name)
        {
            var o = new SceneObject(engine, name);
            o.SetParent(root);
            return o.AddComponent<TextLabel>();
        }
        SceneObject Group(string name)
        {
            var o = new SceneObject(engine, name);
            o.SetParent(root);
            return o;
        }
        root.AddComponent<PopupBuilder>(p =>
        {
            p.single_buttons = Group("single");
            p.double_buttons = Group("double");
            p.text_title = Label("title");
            p.text_body = Label("body");
            p.popup_buttons = [new() { text_label = Label("left") }, new() { text_label = Label("right") }, new() { text_label = Label("middle") }];
        });
        return root;
    });

    // ---- tracking ----

    public void Status(string trackable, TrackableStatus status) => Assert.True(Tracker.SetStatus(trackable, status));

    /// <summary>Steps frames of 0.01 s on the manual clock for that long.</summary>
    public void For(double seconds)
    {
        int n = (int)Math.Round(seconds / 0.01);
        for (int i = 0; i < n; i++)
        {
            C.World.Step(0.01);
            ResolvePrompts();
        }
    }

    public void Until(Func<bool> condition, string what) => C.Until(() =>
    {
        ResolvePrompts();
        return condition();
    }, what);

    // ---- content ----

    public void Manifest(params (string Name, float Version, float Size)[] experiences)
    {
        string items = string.Join(", ", experiences.Select(e =>
            string.Format(CultureInfo.InvariantCulture, "\"{0}\": {{ \"version\": {1}, \"size\": {2} }}", e.Name, e.Version, e.Size)));
        C.SetManifest("{ \"experiences\": { \"all\": { " + items + " } } }");
    }

    public void Publish(string name, float version, byte[] bundle) =>
        C.Publish(BundleStorageLayout.StorageFile(name, Type.Experience, version, "bundle"), bundle);

    /// <summary>Puts the bundle on the device as a finished download of that version would.</summary>
    public void OnDevice(string name, float version, byte[] bundle, bool dirty = false)
    {
        Directory.CreateDirectory(ExperienceFolder);
        File.WriteAllBytes(Path.Combine(ExperienceFolder, name + ".bundle"), bundle);
        var table = C.Store.local_files.experiences;
        table.Add(name, version, bundle.Length / 1048576f);
        table.SetDirtyBit(name, dirty);
    }

    /// <summary>
    /// An experience bundle: scenes named in order, the last one "{name}" with a root object of that name whose
    /// <see cref="ExperienceHandler"/> (when asked for) names the child "content" and an animator with "ShowModel".
    /// A <paramref name="marker"/> names the content's child, so that versions can be told apart.
    /// </summary>
    public static byte[] Bundle(string name, bool handler = true, string marker = "model", string[]? earlierScenes = null, bool handlerOnSecondRoot = false)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Entry(string entry, string text)
            {
                using var s = zip.CreateEntry(entry).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
            var scenes = (earlierScenes ?? []).Append(name).ToArray();
            Entry(BundleIndex.EntryName, new BundleIndex
            {
                Name = name,
                Kind = ContentBundleKind.Experience,
                Scenes = scenes.Select(s => $"scenes/{s}.scene").ToArray(),
            }.ToJson());
            foreach (var s in scenes.SkipLast(1))
                Entry($"scenes/{s}.scene", $$"""{ "name": "{{s}}", "objects": [ { "name": "{{s}}" } ] }""");
            string components = handler
                ? $$"""[ { "type": "ExperienceHandler", "content": "{{name}}/content", "animator": "{{name}}" }, {{ShowModelAnimator}} ]"""
                : "[]";
            string root = $$"""{ "name": "{{name}}", "components": {{components}}, "children": [ { "name": "content", "children": [ { "name": "{{marker}}" } ] } ] }""";
            string objects = handlerOnSecondRoot ? $$"""{ "name": "light" }, {{root}}""" : root;
            Entry($"scenes/{name}.scene", $$"""{ "name": "{{name}}", "objects": [ {{objects}} ] }""");
        }
        return memory.ToArray();
    }

    private const string ShowModelAnimator = """
        { "type": "Animator", "controller": { "name": "show", "parameters": [ { "name": "ShowModel", "kind": "Bool", "default_value": 1 } ],
          "layers": [ { "name": "show", "default_state": "Shown", "states": [
            { "name": "Shown", "transitions": [ { "to": "Hidden", "conditions": [ { "parameter": "ShowModel", "mode": "IfNot" } ] } ] },
            { "name": "Hidden", "transitions": [ { "to": "Shown", "conditions": [ { "parameter": "ShowModel" } ] } ] } ] } ] } }
        """;

    /// <summary>The markers of the contents shown under the target's container, joined by '+'; null when none is.</summary>
    public static string? Attached(ExperienceTrackableEventHandler h)
    {
        var shown = h.experience_container!.Children.Where(c => c.ActiveSelf).Select(c => c.Children.FirstOrDefault()?.Name).ToArray();
        return shown.Length == 0 ? null : string.Join("+", shown);
    }

    public Scene SceneOf(string name) => Engine.Scenes.GetSceneByName(name);

    public void Dispose() => C.Dispose();
}
