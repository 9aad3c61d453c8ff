using System.Numerics;

namespace Ostrel.Platform.Rendering;

/// <summary>
/// The node tree of a model whose parts move, with its animation clips: each node's parent, where it stood when
/// the mesh was made, the vertices it carries, and its local pose sampled at <see cref="SampleRate"/> per second
/// in every clip. <see cref="Pose"/> moves the mesh's vertices as the nodes stand at a time of a clip.
/// </summary>
public sealed class ModelRig
{
    public const int SampleRate = 30;

    public ModelRig(IReadOnlyList<RigNode> nodes, IReadOnlyList<RigClip> clips)
    {
        for (int i = 0; i < nodes.Count; i++)
            if (nodes[i].Parent >= i) throw new ArgumentException("a node's parent comes before it");
        foreach (var c in clips)
            if (c.Samples.Length != nodes.Count) throw new ArgumentException($"clip '{c.Name}' needs samples for every node");
        Nodes = nodes;
        Clips = clips;
    }

    public IReadOnlyList<RigNode> Nodes { get; }
    public IReadOnlyList<RigClip> Clips { get; }

    public int FindClip(string name)
    {
        for (int i = 0; i < Clips.Count; i++) if (Clips[i].Name == name) return i;
        return -1;
    }

    /// <summary>Writes the posed positions and normals of <paramref name="rest"/> at a time of a clip into the arrays given.</summary>
    public void Pose(int clip, float time, Mesh rest, Vector3[] vertices, Vector3[] normals, Matrix4x4[] scratch)
    {
        var c = Clips[clip];
        float f = Math.Clamp(time, 0f, c.Duration) * SampleRate;
        int i0 = Math.Min((int)f, c.Frames - 1);
        int i1 = Math.Min(i0 + 1, c.Frames - 1);
        float k = f - i0;
        for (int n = 0; n < Nodes.Count; n++)
        {
            var a = c.Samples[n][i0];
            var b = c.Samples[n][i1];
            var local = Matrix4x4.CreateScale(Vector3.Lerp(a.Scale, b.Scale, k))
                * Matrix4x4.CreateFromQuaternion(Quaternion.Slerp(a.Rotation, b.Rotation, k))
                * Matrix4x4.CreateTranslation(Vector3.Lerp(a.Translation, b.Translation, k));
            int p = Nodes[n].Parent;
            scratch[n] = p < 0 ? local : local * scratch[p];
        }
        for (int n = 0; n < Nodes.Count; n++)
        {
            var node = Nodes[n];
            if (node.VertexCount == 0) continue;
            var move = node.InverseRest * scratch[n];
            int end = node.FirstVertex + node.VertexCount;
            for (int v = node.FirstVertex; v < end; v++)
            {
                vertices[v] = Vector3.Transform(rest.Vertices[v], move);
                var normal = Vector3.TransformNormal(rest.Normals[v], move);
                normals[v] = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : rest.Normals[v];
            }
        }
    }
}

/// <summary>A node: its parent's index (-1 at the top), the inverse of where it stood, and its vertices in the mesh.</summary>
public readonly record struct RigNode(string Name, int Parent, Matrix4x4 InverseRest, int FirstVertex, int VertexCount);

/// <summary>A node's local pose at one sample.</summary>
public readonly record struct RigPose(Vector3 Scale, Quaternion Rotation, Vector3 Translation);

/// <summary>A clip: its length and each node's pose at every sample (node, then sample).</summary>
public sealed record RigClip(string Name, float Duration, RigPose[][] Samples)
{
    public int Frames => Samples.Length == 0 ? 0 : Samples[0].Length;
}
