/*
 * Builds a small running app around the tutorial handler and turns its behaviour into text lines
 * that tests can compare. Play reads a script and calls Until to advance to each action's time;
 * Until calls Step for each frame, and Step compares the scene with what it last saw and notes the
 * differences. Triggers and events are noted by callbacks while a frame or an action runs, so they
 * come before that frame's comparisons. Pages must be registered or written before "start", and
 * the world must be disposed to remove its temporary folder.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Ostrel.App.Tutorial;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.Tests.Tutorial;

/// <summary>
/// A main scene with a main camera and the tutorial sequencer on an inactive object (shown to start it), its
/// overlay animator entering a state named after each trigger it is given, and page scenes built in or written
/// as bundles into the data and shipped experiences folders. <see cref="Trace"/> has, with their frame times,
/// the overlay's triggers, the pages shown and hidden, the loaded page scenes, the main camera, the events.
/// </summary>
internal sealed class TutorialWorld : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-tutorial-").FullName;
    /// <summary>
    /// These four fields hold what was last noted, so a line appears only on a change. Their
    /// initial values match the scene as built: no page loaded or shown, camera on, button enabled.
    /// A different initial value would add a false line to the first frame.
    /// </summary>
    private string _scenes = "";
    private bool _camera = true;
    private string _shown = "";
    private bool _button = true;

    public TutorialWorld(int pages, bool builtIn)
    {
        // Both folders lie under the temporary root and are not created here, so a test that
        // writes no bundle runs without them.
        Engine.Device.PersistentDataPath = Path.Combine(_root, "data");
        Engine.Device.StreamingAssetsPath = Path.Combine(_root, "streaming");
        var camera = World.Object("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        MainCamera = camera.AddComponent<Camera>();

        var overlay = World.Object("Tutorial");
        // Switched off before the components are added, so the handler does not begin until a
        // script's "start" activates the object.
        overlay.SetActive(false);
        Overlay = overlay.AddComponent<Animator>(a => a.controller = RecordingController(pages));
        Handler = overlay.AddComponent<TutorialExperienceHandler>(h =>
        {
            h.use_built_in_scene = builtIn;
            h.animator = Overlay;
            h.event_close_tutorial_1 = "tutorial_close_1";
            h.event_close_tutorial_2 = "tutorial_close_2";
            // Each entry gets both a bundle name and a scene name, for example exp_tutorial_2 and
            // page2, and use_built_in_scene decides which of them counts.
            for (int i = 1; i <= pages; i++)
                h.loaded_tutorials.Add(new LoadedTutorial { tutorial_name = "exp_tutorial_" + i, built_scene_name = "page" + i });
        });
        // Agrees with the initial value of _button, so the first change noted is a real one.
        Overlay.SetBool("button_enabled", true);
        // Entering "idle" is the animator's own beginning and not a trigger, so it is left out of
        // the trace.
        Overlay.StateEntered += (_, state) => { if (state != "idle") Note("trigger " + state); };
        foreach (var key in new[] { "button_next_3", "tutorial_close_1", "tutorial_close_2" })
            Engine.Events.Add(key, () => Note(key));
        // Runs one frame on the inner world directly, so the set-up itself is not compared or
        // noted.
        World.Step();
    }

    /// <summary>
    /// Created by its initializer, before the constructor body, which already needs the engine and
    /// the scene.
    /// </summary>
    public AppWorld World { get; } = new();
    public Engine Engine => World.Engine;
    public Camera MainCamera { get; }
    public Animator Overlay { get; }
    public TutorialExperienceHandler Handler { get; }
    public List<string> Trace { get; } = new();
    /// <summary>
    /// Joined with a forward slash, because the expected error text is built from these folder
    /// strings and has to match character for character.
    /// </summary>
    public string DataExperiences => Engine.Device.PersistentDataPath + "/experiences";
    public string ShippedExperiences => Engine.Device.StreamingAssetsPath + "/experiences";

    /// <summary>
    /// Read from the whole log on each access; clearing Trace does not reset it.
    /// </summary>
    public IReadOnlyList<string> Errors => World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line).ToArray();
    public IReadOnlyList<string> Warnings => World.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Line).ToArray();

    // Every trigger the sequencer may set moves the overlay to the state of that name.
    private static AnimatorController RecordingController(int pages)
    {
        // The second argument of Range is a count, so three pages give open_1 to open_3 and in2 to
        // in4. Each name serves as both a parameter and a state.
        var triggers = Enumerable.Range(1, pages).Select(i => "open_" + i).Concat(Enumerable.Range(2, pages).Select(i => "in" + i)).ToArray();
        return new AnimatorController
        {
            parameters = triggers.Select(t => new AnimatorParameter { name = t, kind = AnimatorParameterKind.Trigger })
                .Append(new AnimatorParameter { name = "button_enabled", kind = AnimatorParameterKind.Bool, default_value = 1 }).ToList(),
            layers =
            [
                new AnimatorLayer
                {
                    // From here any state can be left for the one named after a trigger. Since a
                    // state may also transition to itself, a trigger set twice running enters its
                    // state twice and is noted twice.
                    default_state = "idle",
                    states = triggers.Prepend("idle").Select(t => new AnimatorState { name = t }).ToList(),
                    any_state_transitions = triggers.Select(t => new AnimatorTransition
                    {
                        to = t, can_transition_to_self = true, conditions = [new AnimatorCondition { parameter = t }],
                    }).ToList(),
                },
            ],
        };
    }

    /// <summary>A page scene: its root carries the handler (unless left out), a camera on a holder, and its content.</summary>
    public static string PageScene(string name, bool handler = true, string marker = "") => $$"""
        { "name": "{{name}}", "objects": [ { "name": "light" }, {
          "name": "{{name}}",
          "components": [ {{(handler ? $$"""{ "type": "TutorialHandler", "tutorial_cam": "{{name}}/holder/camera", "camera_holder": "{{name}}/holder", "content": "{{name}}/content" }""" : "")}} ],
          "children": [
            { "name": "holder", "position": [0, 1, -4], "children": [
              { "name": "camera", "components": [ { "type": "Camera" }, { "type": "TrackerCamera" }, { "type": "TrackerInitErrorHandler" } ] } ] },
            { "name": "content", "children": [ { "name": "{{(marker.Length > 0 ? marker : name)}}" } ] } ] } ] }
        """;

    /// <summary>
    /// The scene is registered under the given name, which has to equal an entry's built_scene_name
    /// to be found.
    /// </summary>
    public void BuiltIn(string name, bool handler = true) =>
        Engine.Scenes.RegisterBuiltIn(SceneDocument.Parse(PageScene(name, handler), name + ".json"));

    /// <summary>A page bundle "exp_tutorial_{page}" in the folder; its scene's content is marked.</summary>
    public static void WriteBundle(string folder, int page, string marker)
    {
        Directory.CreateDirectory(folder);
        string name = "exp_tutorial_" + page;
        // The archive's directory is written when it is disposed at the end of this method, so the
        // bundle is complete once the method returns.
        using var zip = new ZipArchive(File.Create(Path.Combine(folder, name + ".bundle")), ZipArchiveMode.Create);
        void Entry(string entry, string text)
        {
            // An archive being created allows one open entry at a time, so each stream is closed
            // before the next entry begins.
            using var s = zip.CreateEntry(entry).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
        // The index names the scene's path inside the archive, and the entry written below has to
        // use that same path.
        Entry(BundleIndex.EntryName, new BundleIndex
        {
            Name = name,
            Kind = ContentBundleKind.Experience,
            Scenes = [$"scenes/{name}.scene"],
        }.ToJson());
        Entry($"scenes/{name}.scene", PageScene(name, marker: marker));
    }

    /// <summary>
    /// The invariant culture keeps "1.20" from becoming "1,20" on a machine with other number
    /// settings.
    /// </summary>
    private void Note(string what) => Trace.Add(Engine.Time.Time.ToString("0.00", CultureInfo.InvariantCulture) + " " + what);

    /// <summary>One frame; then what changed among the loaded pages, the page on show and the main camera.</summary>
    public void Step(double dt = 0.1)
    {
        World.Step(dt);
        // The main scene stays loaded throughout and would only add noise, so it is filtered out.
        string scenes = string.Join(",", Engine.Scenes.LoadedScenes.Select(s => s.Name).Where(n => n != "main"));
        if (scenes != _scenes) Note("scenes [" + (_scenes = scenes) + "]");
        // A page counts as shown when its handler still exists and its content is active in the
        // hierarchy; the liveness check comes first because an unloaded page's handler is
        // destroyed. The name printed is that of the content's first child: the page's name, or
        // the marker of a bundle copy.
        string shown = string.Join(",", Handler.loaded_tutorials.Where(p => p.tutorial_handler.IsAlive() && p.tutorial_handler!.content!.ActiveInHierarchy)
            .Select(p => p.tutorial_handler!.content!.Children[0].Name));
        if (shown != _shown) Note("shown [" + (_shown = shown) + "]");
        if (MainCamera.SceneObject.ActiveSelf != _camera) Note("camera " + ((_camera = !_camera) ? "shown" : "hidden"));
        if (Overlay.GetBool("button_enabled") != _button) Note("button " + ((_button = !_button) ? "enabled" : "disabled"));
    }

    /// <summary>Steps until the frame time reaches the moment; a bundle being read is waited for, never slept on.</summary>
    public void Until(double time)
    {
        // Frame times are sums of 0.1, which binary cannot hold exactly. Without the tolerance, a
        // sum a hair below 2 would cost an extra frame and shift later lines by 0.1 s. A moment
        // already reached runs no frame.
        while (Engine.Time.Time < time - 1e-6)
        {
            // While a bundle is being read, the loop waits in real time until a result is queued
            // for the dispatcher, and then steps. The read thus takes the same number of frames on
            // a slow disk as on a fast one; after 20 s without a result the test fails.
            if (Handler.BundleRequest is { IsDone: false })
                Assert.True(SpinWait.SpinUntil(() => Engine.Dispatcher.Pending > 0, TimeSpan.FromSeconds(20)), "the page bundle was not read");
            Step();
        }
    }

    public void Play(string script, double end)
    {
        foreach (var step in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Splits at the first space only, so "4 page 0" becomes "4" and "page 0", and the
            // number is cut from the second part below.
            var parts = step.Split(' ', 2);
            Until(double.Parse(parts[0], CultureInfo.InvariantCulture));
            switch (parts[1])
            {
                case "start": Handler.SceneObject.SetActive(true); break;
                case "stop": Handler.SceneObject.SetActive(false); break;
                case "next": Handler.Next(); break;
                case "skip": Handler.Skip(); break;
                default:
                    if (parts[1].StartsWith("page ", StringComparison.Ordinal)) Handler.SetActiveTutorial(int.Parse(parts[1][5..], CultureInfo.InvariantCulture));
                    else throw new ArgumentException("unknown step " + step);
                    break;
            }
        }
        // Lets the delayed effects of the last action play out up to the given end.
        Until(end);
    }

    public void Dispose()
    {
        // The world goes first, so files it may hold open are released before their folder is
        // deleted. A folder that still cannot be removed does not fail the test.
        World.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
