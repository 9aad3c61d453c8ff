/*
 * Checks which layout class the UI selectors choose for a screen, which device frame is chosen
 * beside it, and that the chosen layout reaches the UI controller. A typical test shapes the
 * engine's device, builds a selector next to a RecordingUIController, steps the world so the new
 * components can start, and then reads what the controller recorded. The layout and the frame are
 * picked from the same device but split at different limits, which is why the table of screens
 * holds two expected answers per row.
 */
using Ostrel.App.UI;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Scenes;
using DeviceType = Ostrel.App.UI.DeviceSpecificTemplateInstantiator.DeviceType;
using LayoutType = Ostrel.App.UI.BaseUISelector.LayoutType;

namespace Ostrel.App.Tests.ui;

/// <summary>Records the layout it is handed.</summary>
public class RecordingUIController : BaseUIController
{
    /// <summary>
    /// A null layout is recorded as well, and the length of the list tells how often a layout was
    /// handed over, so Single() on it proves exactly one hand-over.
    /// </summary>
    public List<UILayoutGroup?> Started = new();
    public override void UIStart(UILayoutGroup? layout) => Started.Add(layout);
}

public class LayoutSelectionTests : IDisposable
{
    private readonly AppWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Nothing is swapped for landscape: callers pass width and height as already turned, such as
    /// 2280 by 1080, and the flag sets only the reported orientation.
    /// </summary>
    private void Screen(int w, int h, float dpi, bool landscape = false)
    {
        var d = _w.Engine.Device;
        d.ScreenWidth = w;
        d.ScreenHeight = h;
        d.Dpi = dpi;
        d.ScreenOrientation = landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }

    /// <summary>
    /// The root object carries the template's name, so a test can tell from the created object's
    /// name which template was used.
    /// </summary>
    private static Template LayoutTemplate(string name) => new(name, engine =>
    {
        var root = new SceneObject(engine, name);
        root.AddComponent<UILayoutGroup>();
        return root;
    });

    /// <summary>
    /// Each call builds new templates, so tests compare layouts by name and not by reference.
    /// </summary>
    private static LayoutDictionary Layouts() => new()
    {
        ANDROID_PHONE = LayoutTemplate("phone"),
        ANDROID_PHONE_TALL = LayoutTemplate("tall"),
        ANDROID_TAB = LayoutTemplate("tablet"),
    };

    /// <summary>
    /// The controller is added first because the selector must be given it. init runs after the
    /// defaults are set, so a test can override any of them, such as removing a template. No frame
    /// is run here; the caller has to step before looking at the controller.
    /// </summary>
    private (T Selector, RecordingUIController Controller) Selector<T>(BaseUISelector.LayoutMode mode, Action<T>? init = null)
        where T : BaseUISelector, new()
    {
        var o = _w.Object("selector");
        var controller = o.AddComponent<RecordingUIController>();
        var s = o.AddComponent<T>(x =>
        {
            x.layout_dict = Layouts();
            x.ui_controller = controller;
            x.layout_mode = mode;
            init?.Invoke(x);
        });
        return (s, controller);
    }

    /// <summary>
    /// Reads the chosen frame back from the camera's field of view: each class gets an angle of its
    /// own, so 20 means the tall phone. Any angle other than 10 or 20 is taken as the tablet. It
    /// steps the world itself.
    /// </summary>
    private DeviceType FrameType()
    {
        var o = _w.Object("frame");
        var cam = o.AddComponent<Camera>();
        var f = o.AddComponent<DeviceSpecificFrameInstantiator>(x =>
        {
            x.device_camera = cam;
            x.device_frame_template_dict.ANDROID_PHONE.camera_fov = 10;
            x.device_frame_template_dict.ANDROID_PHONE_TALL.camera_fov = 20;
            x.device_frame_template_dict.ANDROID_TABLET.camera_fov = 30;
        });
        _w.Step();
        return cam.fieldOfView switch { 10 => DeviceType.ANDROID_PHONE, 20 => DeviceType.ANDROID_PHONE_TALL, _ => DeviceType.ANDROID_TABLET };
    }

    // 616 × 1638 at 250 dpi measures exactly 7.0 inches in single precision.
    public static TheoryData<string, int, int, float, bool, LayoutType, DeviceType> Screens => new()
    {
        { "diagonal exactly 7.0 in", 616, 1638, 250f, false, LayoutType.ANDROID_PHONE_TALL, DeviceType.ANDROID_TABLET },
        { "diagonal 7.03 in", 1200, 1920, 322f, false, LayoutType.ANDROID_TAB, DeviceType.ANDROID_TABLET },
        { "1080 x 2160 portrait, 6 in", 1080, 2160, 402.49225f, false, LayoutType.ANDROID_PHONE_TALL, DeviceType.ANDROID_PHONE },
        { "1080 x 2280 portrait, 6 in", 1080, 2280, 420.47592f, false, LayoutType.ANDROID_PHONE_TALL, DeviceType.ANDROID_PHONE_TALL },
        { "2280 x 1080 landscape, 6 in", 2280, 1080, 420.47592f, true, LayoutType.ANDROID_PHONE_TALL, DeviceType.ANDROID_PHONE },
        { "1080 x 1920 portrait, 5.5 in", 1080, 1920, 400.5f, false, LayoutType.ANDROID_PHONE, DeviceType.ANDROID_PHONE },
        { "0 dots per inch", 1080, 1920, 0f, false, LayoutType.ANDROID_TAB, DeviceType.ANDROID_TABLET },
    };

    /// <summary>
    /// The rows sit around the limits. At 2160/1080 = 2.0 the layout is already tall while the
    /// frame is still a plain phone; at 2280/1080 = 2.11 both are tall. The same screen on its side
    /// keeps the tall layout but gets the phone frame. Exactly 7.0 inches is not yet a tablet for
    /// the layout, but is one for the frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Screen_PicksLayoutClassAndDeviceFrame(string screen, int w, int h, float dpi, bool landscape, LayoutType layout, DeviceType frame)
    {
        Screen(w, h, dpi, landscape);
        var (selector, controller) = Selector<BaseUISelector>(BaseUISelector.LayoutMode.NORMAL);
        _w.Step();

        // Compared through Assert.True so that a failure names the row's screen.
        Assert.True(layout == selector.device_force, screen);
        // Events from here on carry the class, for the analytics report.
        // Named as the viewer's --device names them.
        Assert.Equal(layout switch { LayoutType.ANDROID_PHONE => "phone", LayoutType.ANDROID_PHONE_TALL => "tall", _ => "tablet" },
            _w.Analytics.UserProperties["device_class"]);
        var created = Assert.Single(controller.Started);
        Assert.Same(selector.SceneObject, created!.SceneObject.Parent);
        // This dictionary is a fresh one, used only to look up the name that the chosen class
        // should give.
        Assert.Equal(Layouts()[layout]!.Name, created.SceneObject.Name);
        Assert.Equal(frame, FrameType());
    }

    /// <summary>
    /// The screen's diagonal is about 3019 pixels, and 3019 / 320 is 9.4 inches, so falling back to
    /// measuring must give the tablet layout.
    /// </summary>
    [Fact]
    public void Inherited_WithNoOtherSelector_WarnsAndMeasures()
    {
        Screen(1600, 2560, 320f);
        var (selector, controller) = Selector<BaseUISelector>(BaseUISelector.LayoutMode.INHERITED);
        _w.Step();
        // The component's own warning: its prefixed line and the analytics event, as every component warning.
        Assert.Contains((LogLevel.Warning, "!![BaseUISelector(selector)] No Parent found, using NORMAL"), _w.Log.Entries);
        var warning = Assert.Single(_w.Analytics.Events, e => e.Name == "warning");
        Assert.Equal("BaseUISelector", warning["log_name"]);
        Assert.Equal("selector", warning["object_name"]);
        Assert.Equal(LayoutType.ANDROID_TAB, selector.device_force);
        Assert.Equal("tablet", controller.Started.Single()!.SceneObject.Name);
    }

    /// <summary>
    /// At 420 dpi this screen is about 5.2 inches, which measures as a phone, so a tablet layout
    /// can only come from the class forced on the first selector.
    /// </summary>
    [Fact]
    public void Inherited_TakesTheClassAnotherSelectorChose()
    {
        Screen(1080, 1920, 420f);
        Selector<UISelector>(BaseUISelector.LayoutMode.DEVICE_FORCE, x => x.device_force = LayoutType.ANDROID_TAB);
        // Gives the first selector a frame to settle its class before the inheriting one is
        // created.
        _w.Step();
        var (_, tutorial) = Selector<TutorialUISelector>(BaseUISelector.LayoutMode.INHERITED);
        _w.Step();
        Assert.Equal("tablet", tutorial.Started.Single()!.SceneObject.Name);
        Assert.DoesNotContain(_w.Log.Lines, l => l.Contains("No Parent found"));
    }

    /// <summary>
    /// The group is switched off before the selector is made, so finding it active shows that the
    /// selector did it. Assert.Same rules out a copy made from a template.
    /// </summary>
    [Fact]
    public void DevLayout_ActivatesTheSceneLayoutAndHandsItOver()
    {
        var dev = _w.Object("dev");
        var group = dev.AddComponent<UILayoutGroup>();
        dev.SetActive(false);
        var (_, controller) = Selector<BaseUISelector>(BaseUISelector.LayoutMode.DEV_LAYOUT, x => x.dev_layout = group);
        _w.Step();
        Assert.True(dev.ActiveSelf);
        Assert.Same(group, controller.Started.Single());
    }

    /// <summary>
    /// No screen is set, so the case without a template works only while the test world's default
    /// device counts as a phone: the phone template is the one removed.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void UISelector_KeepsTheLogoCameraDarkUntilALayoutExists(bool hasTemplate, int mask)
    {
        var cam = _w.Object("logo").AddComponent<Camera>();
        Selector<UISelector>(BaseUISelector.LayoutMode.NORMAL, x =>
        {
            x.logo_cam = cam;
            if (!hasTemplate) x.layout_dict.ANDROID_PHONE = null;
        });
        _w.Step();
        Assert.Equal(mask, cam.cullingMask);
    }

    [Fact]
    public void TutorialSelector_RenamesTheLayout_AndRebindsItsAnimator()
    {
        var o = _w.Object("selector");
        var animator = o.AddComponent<Animator>(a => a.controller = new AnimatorController
        {
            layers = [new AnimatorLayer { states = [new AnimatorState
            {
                name = "Hidden",
                effects = [new AnimatorEffect { kind = AnimatorEffectKind.Hide, target = "Tutorial/Page" }],
            }] }],
        });
        _w.Step(); // the animator looks for its target before the layout exists
        var controller = o.AddComponent<RecordingUIController>();
        o.AddComponent<TutorialUISelector>(x =>
        {
            x.ui_controller = controller;
            // device_force is left at its default, which has to lead to the phone template, the
            // one supplied below.
            x.layout_mode = BaseUISelector.LayoutMode.DEVICE_FORCE;
            x.do_override_instance_name = true;
            x.instance_name = "Tutorial";
            x.animator = animator;
            x.layout_dict.ANDROID_PHONE = new Template("phone", engine =>
            {
                // The root must not be called "Tutorial" already, or the animator's path
                // "Tutorial/Page" would resolve without the rename.
                var root = new SceneObject(engine, "phone(Clone)");
                root.AddComponent<UILayoutGroup>();
                new SceneObject(engine, "Page").SetParent(root);
                return root;
            });
        });
        _w.Step();
        Assert.Equal("Tutorial", controller.Started.Single()!.SceneObject.Name);
        // The page is hidden only if the animator looked for its target again after the layout was
        // created and renamed.
        Assert.False(o.Find("Tutorial/Page")!.ActiveSelf);
    }

    public static TheoryData<bool, float> Orientations => new() { { false, 10f }, { true, 20f } };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void LayoutGroup_RaisesTheOrthographicSizeOfItsOrientation(bool landscape, float expected)
    {
        Screen(landscape ? 1920 : 1080, landscape ? 1080 : 1920, 420f, landscape);
        var sizes = new List<float>();
        // Subscribed before the group exists, so its first raise is caught; comparing the whole
        // list also rejects a second one.
        _w.Engine.Events.Add<float>("ortho_size", sizes.Add);
        _w.Object("layout").AddComponent<UILayoutGroup>(g =>
        {
            g.event_ortho_size_change = "ortho_size";
            g.portrait_ortho_size = 10f;
            g.landscape_ortho_size = 20f;
        });
        _w.Step();
        Assert.Equal([expected], sizes);
    }
}
