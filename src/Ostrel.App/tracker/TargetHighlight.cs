using System.Numerics;
using Ostrel.App.Foundation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Tracker;
using Ostrel.Platform.UI;

namespace Ostrel.App.Tracker;

/// <summary>
/// The built-in look of a found print: its outline and its name on it, drawn on the print while the tracker
/// has a pose for it and hidden without one. The colour says how well it is seen: the accent while detected or
/// tracked, the accent faded while only extended, amber while limited, so a user can tell why content does or
/// does not appear. Put beside the print's trackable; it builds its own objects below it, laid out in the
/// trackable's frame at the print's size.
/// </summary>
public class TargetHighlight : CustomBehaviour, ITrackableEventHandler
{
    public const string HighlightName = "highlight";

    public override bool DEBUG => false;
    public override string LOG_NAME => "TargetHighlight";

    public Color tracked_color = Color.Parse("#2EC4B6");
    public Color extended_color = Color.Parse("#2EC4B699");
    public Color limited_color = Color.Parse("#FFB703");
    public Color plate_color = Color.Parse("#0F1B2DB3");
    public Color name_color = Color.Parse("#F4F7FB");
    /// <summary>The outline's width as a share of the print's shorter side.</summary>
    public float line_share = 0.025f;
    /// <summary>The name band's height as a share of the print's shorter side.</summary>
    public float band_share = 0.16f;
    public bool show_name = true;

    private ITrackable? trackable;
    private SceneObject? highlight;
    private MeshRenderer? outline;
    private Material? outline_material;
    private MeshRenderer? plate;
    private TextMesh? label;
    private Material? plate_material;
    private Vector2 laid_out;
    private TrackableStatus shown = TrackableStatus.NO_POSE;

    public TargetHighlight() => debug = false;

    /// <summary>The objects drawn on the print; none before the first frame.</summary>
    public SceneObject? Highlight => highlight;
    /// <summary>The frame round the print: its outer edge is the print's edge.</summary>
    public MeshRenderer? Outline => outline;
    /// <summary>The outline's colour now.</summary>
    public Color OutlineColor => outline_material?.color ?? Color.Clear;
    public bool IsShown => highlight is { ActiveSelf: true };

    protected override void OnFirstFrame()
    {
        trackable = GetComponent<ITrackable>();
        if (trackable is null)
        {
            DebugLogWarning("No trackable beside the highlight; it stays hidden");
            return;
        }
        Build();
        trackable.RegisterHandler(this);
        Show(trackable.Status);
    }

    protected override void OnDestroyed() => trackable?.UnregisterHandler(this);

    public void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus status) => Show(status);

    protected override void OnLateUpdate()
    {
        if (!IsShown) return;
        if (trackable!.Size != laid_out) Layout(trackable.Size);
        // A trackable handler beside it switches every renderer by its own found/lost rule; the highlight follows
        // the tracker's status instead.
        outline!.Enabled = true;
        plate!.Enabled = show_name;
        label!.Enabled = show_name;
    }

    private void Show(TrackableStatus status)
    {
        shown = status;
        if (highlight is null) return;
        bool on = status.HasPose();
        highlight.SetActive(on);
        if (!on) return;
        if (trackable!.Size != laid_out) Layout(trackable.Size);
        var c = status switch
        {
            TrackableStatus.LIMITED => limited_color,
            TrackableStatus.EXTENDED_TRACKED => extended_color,
            _ => tracked_color,
        };
        outline_material!.color = c;
    }

    /// <summary>The status whose look is shown.</summary>
    public TrackableStatus ShownStatus => shown;

    private void Build()
    {
        highlight = Engine.CreateObject(HighlightName, SceneObject);
        highlight.Layer = SceneObject.Layer;
        highlight.SetActive(false);
        outline_material = new Material("highlight_outline") { shader = ShaderKind.Unlit, transparent = true, color = tracked_color };
        // A flat frame on the paper rather than a line facing the camera: sharp corners, and it lies on the print.
        outline = highlight.AddComponent<MeshRenderer>(r => r.material = outline_material);
        var band = Engine.CreateObject("name_plate", highlight);
        band.Layer = SceneObject.Layer;
        plate_material = new Material("highlight_plate") { shader = ShaderKind.Unlit, transparent = true, color = plate_color };
        plate = band.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = Mesh.Primitive("plane");
            r.material = plate_material;
        });
        var name = Engine.CreateObject("name", highlight);
        name.Layer = SceneObject.Layer;
        // Text reads in its XY plane from -Z: turned onto the print, its up runs to the print's top edge and it faces
        // out of the printed side.
        name.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        label = name.AddComponent<TextMesh>(t =>
        {
            t.text = trackable!.Name;
            t.color = name_color;
            t.fontWeight = FontWeight.Bold;
            t.anchor = TextAlignment.Center;
        });
    }

    /// <summary>A rectangle's rim in the XZ plane at height y, facing up: outer corners, then inner, each from
    /// the bottom left counter-clockwise seen from above.</summary>
    public static Mesh Frame(float width, float height, float rim, float y)
    {
        float x = width / 2, z = height / 2, xi = x - rim, zi = z - rim;
        Vector3[] v =
        [
            new(-x, y, -z), new(x, y, -z), new(x, y, z), new(-x, y, z),
            new(-xi, y, -zi), new(xi, y, -zi), new(xi, y, zi), new(-xi, y, zi),
        ];
        var normals = Enumerable.Repeat(Vector3.UnitY, 8).ToArray();
        var uv = v.Select(p => new Vector2(p.X / width + 0.5f, 0.5f - p.Z / height)).ToArray();
        var triangles = new List<int>(24);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            triangles.AddRange([i, 4 + j, j, i, 4 + i, 4 + j]);
        }
        return new Mesh("highlight_frame", v, normals, uv, [.. triangles]);
    }

    /// <summary>Outline round the print's edge, the name band across its foot, sized from the print.</summary>
    private void Layout(Vector2 size)
    {
        laid_out = size;
        float w = size.X, h = size.Y, unit = MathF.Min(w, h);
        // Just above the paper, so that the desk's own picture never hides it.
        const float Lift = 0.0005f;
        float line = unit * line_share;
        outline!.mesh = Frame(w, h, line, Lift);

        float band = unit * band_share;
        var plateObject = plate!.SceneObject;
        plateObject.Transform.LocalPosition = new Vector3(0, Lift * 0.6f, -h / 2 + line + band / 2);
        plateObject.Transform.LocalScale = new Vector3(w - 2 * line, 1, band);
        var nameObject = label!.SceneObject;
        nameObject.Transform.LocalPosition = new Vector3(0, Lift * 1.2f, -h / 2 + line + band / 2);
        label.characterSize = band * 0.55f;
        label.maxWidth = (w - 2 * line) * 0.92f;
    }
}
