using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.Platform.Animation;

/// <summary>
/// Plays a clip of an animated model (a glTF with animations) on the mesh renderer of its object. The renderer
/// gets a copy of the mesh of its own, whose vertices are posed each frame, so other objects that show the same
/// model are not moved by it.
/// </summary>
public sealed class ModelAnimation : Component
{
    /// <summary>The clip by name; empty plays the model's first.</summary>
    public string clip = "";
    public bool play_on_enable = true;
    public bool loop = true;
    public float speed = 1f;

    private MeshRenderer? _renderer;
    private Mesh? _rest;
    private Mesh? _posed;
    private Matrix4x4Buffer _scratch;
    private int _clip = -1;
    private bool _warned;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }
    public bool IsPlaying { get; private set; }

    /// <summary>The clip playing (or to play), or null when the model has none.</summary>
    public string? ClipName => _rest?.Rig is { } rig && _clip >= 0 ? rig.Clips[_clip].Name : null;

    public void Play() => Play(clip);

    /// <summary>Starts a clip from its beginning; an unknown name is reported and nothing plays.</summary>
    public void Play(string name)
    {
        if (!Bind()) return;
        var rig = _rest!.Rig!;
        int index = name.Length == 0 ? 0 : rig.FindClip(name);
        if (index < 0)
        {
            Engine.Log.Warning($"ModelAnimation on '{SceneObjectName}': the model has no clip '{name}' (it has {string.Join(", ", rig.Clips.Select(c => c.Name))})");
            return;
        }
        _clip = index;
        Time = 0f;
        IsPlaying = true;
        Apply();
    }

    public void Stop() => IsPlaying = false;

    protected override void OnEnabled()
    {
        if (play_on_enable) Play();
    }

    protected override void OnUpdate()
    {
        if (!IsPlaying || !Bind()) return;
        float duration = _rest!.Rig!.Clips[_clip].Duration;
        Time += (float)Engine.Time.DeltaTime * speed;
        if (duration <= 0f) Time = 0f;
        else if (loop) Time = ((Time % duration) + duration) % duration;
        else if (Time >= duration) { Time = duration; IsPlaying = false; }
        Apply();
    }

    private void Apply()
    {
        if (_posed is null || _clip < 0) return;
        var rig = _rest!.Rig!;
        rig.Pose(_clip, Time, _rest, _posed.Vertices, _posed.Normals, _scratch.For(rig.Nodes.Count));
    }

    /// <summary>Finds the renderer and gives it its own copy of the model; false when there is nothing to animate.</summary>
    private bool Bind()
    {
        var r = GetComponent<MeshRenderer>();
        if (r is null || r.mesh is null)
        {
            Warn("has no mesh renderer with a model");
            return false;
        }
        if (ReferenceEquals(r, _renderer) && ReferenceEquals(r.mesh, _posed)) return true;
        var mesh = r.mesh;
        if (mesh.Rig is not { Clips.Count: > 0 })
        {
            Warn($"'{mesh.Name}' has no animation");
            return false;
        }
        _renderer = r;
        _rest = mesh;
        _posed = new Mesh(mesh.Name, (System.Numerics.Vector3[])mesh.Vertices.Clone(), (System.Numerics.Vector3[])mesh.Normals.Clone(), mesh.UV, mesh.Triangles)
        {
            SubMeshes = mesh.SubMeshes,
            Rig = mesh.Rig,
        };
        r.mesh = _posed;
        if (_clip < 0) _clip = 0;
        return true;
    }

    private void Warn(string what)
    {
        if (_warned) return;
        _warned = true;
        Engine.Log.Warning($"ModelAnimation on '{SceneObjectName}': {what}");
    }

    /// <summary>Node matrices reused from frame to frame.</summary>
    private struct Matrix4x4Buffer
    {
        private System.Numerics.Matrix4x4[]? _m;
        public System.Numerics.Matrix4x4[] For(int n) => _m is { } m && m.Length >= n ? m : _m = new System.Numerics.Matrix4x4[n];
    }
}
