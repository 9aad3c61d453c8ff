/*
 * Flattens a glTF model into one Mesh, with sampled animation clips when the model has any. Read
 * parses the model, fetching referenced buffers through Satellite, then AddNode walks the node
 * tree and AddPrimitive appends to vertex and index lists that the local functions share. Rig runs
 * after the walk, because it needs the finished node list with its vertex ranges. Failures while
 * parsing, walking or sampling leave as BundleFormatException with the model's path in front.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Ostrel.Platform.Rendering;
using Mesh = Ostrel.Platform.Rendering.Mesh;

namespace Ostrel.Platform.Bundles;

/// <summary>
/// Reads a bundle's glTF (.gltf with its buffers inside the same archive, or .glb) into one mesh: the triangles
/// of every mesh node of the default scene, placed by the node's world transform. The model's outline, read
/// first, has already refused what is too deep or too large. A model with animations also gets its rig: the
/// nodes with their vertices and every clip sampled, so that its parts can move (rigid node animation; skins
/// are drawn in their rest pose).
/// </summary>
internal static class GltfMeshReader
{
    /// <summary>
    /// Roots count as depth 0, so a node at exactly this depth is still accepted.
    /// </summary>
    private const int MaxNodeDepth = GltfOutline.MaxNodeDepth;
    /// <summary>Samples over all clips and nodes: a long clip on a large tree is refused, not held in memory.</summary>
    public const int MaxRigSamples = 1 << 20;
    public const float MaxClipSeconds = 600f;

    /// <summary>
    /// The outline must come from the same path. It only sizes the lists here; the vertex limit is
    /// checked again on the real data.
    /// </summary>
    public static Mesh Read(string name, string path, BundleArchive archive, BundleLimits limits, GltfOutline outline)
    {
        // Buffer URIs are relative to the model: "meshes/rock.gltf" gives "meshes/", and a model
        // at the top level gives "".
        string folder = path.Contains('/') ? path[..(path.LastIndexOf('/') + 1)] : "";
        ModelRoot model;
        try
        {
            var context = ReadContext.Create(uri => archive.ReadBytes(Satellite(folder, uri, path, archive)));
            // Strict validation makes the library throw on a malformed model, which the catch
            // below turns into a bundle error.
            context = context.WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
            using var s = new MemoryStream(archive.ReadBytes(path), writable: false);
            model = context.ReadSchema2(s);
        }
        catch (BundleFormatException) { throw; }
        catch (Exception e) { throw new BundleFormatException($"{path}: not a valid glTF model ({e.Message})", e); }

        // Sized from the outline: growing by doubling would hold up to twice the mesh while it is read.
        int vertexCapacity = (int)Math.Min(outline.Vertices, limits.MaxMeshVertices);
        // v, n and uv grow in step, one entry each per vertex, so an index in t addresses all
        // three.
        var v = new List<Vector3>(vertexCapacity);
        var n = new List<Vector3>(vertexCapacity);
        var uv = new List<Vector2>(vertexCapacity);
        // The outline's index count is capped at the largest array length, so the cast to int
        // cannot overflow.
        var t = new List<int>((int)Math.Min(outline.Indices, Array.MaxLength));
        // Without a default scene the first one is used; with no scene at all the lists stay empty
        // and the model is refused for having no triangles.
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        // Parent is a position in this list, -1 for roots. A node is added before its children, so
        // a parent's position is lower than theirs.
        var rigNodes = new List<(Node Node, int Parent, int First, int Count)>();
        // Start and Count are in indices, not triangles: primitives of 4 and 2 triangles give (0,
        // 12) and (12, 6).
        var parts = new List<(int Start, int Count)>();
        ModelRig? rig = null;
        try
        {
            if (scene is not null)
                foreach (var node in scene.VisualChildren) AddNode(node, 0, -1);
            if (model.LogicalAnimations.Count > 0) rig = Rig();
        }
        catch (BundleFormatException) { throw; }
        catch (Exception e) { throw new BundleFormatException($"{path}: not a valid glTF model ({e.Message})", e); }
        if (t.Count == 0) throw new BundleFormatException($"{path}: no triangles");
        // Each primitive is a part of its own, so the renderer can give each its material.
        if (parts.Count < 2) parts.Clear();
        return new Mesh(name, [.. v], [.. n], [.. uv], [.. t]) { Rig = rig, SubMeshes = parts.Count > 0 ? parts : [(0, t.Count)] };

        void AddNode(Node node, int depth, int parent)
        {
            if (depth > MaxNodeDepth) throw new BundleFormatException($"{path}: nodes nested deeper than {MaxNodeDepth}");
            int first = v.Count;
            if (node.Mesh is not null)
            {
                var world = node.WorldMatrix;
                foreach (var prim in node.Mesh.Primitives) AddPrimitive(prim, world);
            }
            // Recorded before the recursion, so the vertex range covers the node's own primitives
            // and not those of its children.
            int self = rigNodes.Count;
            rigNodes.Add((node, parent, first, v.Count - first));
            foreach (var child in node.VisualChildren) AddNode(child, depth + 1, self);
        }

        ModelRig Rig()
        {
            var nodes = rigNodes.Select(r =>
            {
                // The vertices were stored already placed by the world transform; the inverse
                // takes them back to the node's own space so that a pose can move them.
                Matrix4x4.Invert(r.Node.WorldMatrix, out var inverse);
                return new RigNode(r.Node.Name ?? "", r.Parent, inverse, r.First, r.Count);
            }).ToArray();
            var clips = new List<RigClip>();
            long samples = 0;
            foreach (var animation in model.LogicalAnimations)
            {
                float duration = animation.Duration;
                // Written as a negated comparison so that NaN is refused along with negative
                // durations.
                if (!(duration >= 0f) || duration > MaxClipSeconds)
                    throw new BundleFormatException($"{path}: animation \"{animation.Name}\" lasts {duration} s, more than {MaxClipSeconds} s");
                // One more than the intervals, so both ends are sampled: a clip of 2.5 intervals
                // gets 4 frames, the last clamped to the duration, and a clip of 0 s gets 1.
                int frames = (int)MathF.Ceiling(duration * ModelRig.SampleRate) + 1;
                // Summed over the clips and checked before this clip's arrays are allocated; the
                // long arithmetic keeps a large product from wrapping past the limit.
                samples += (long)frames * nodes.Length;
                if (samples > MaxRigSamples) throw new BundleFormatException($"{path}: animations too long for {nodes.Length} nodes ({samples} samples, at most {MaxRigSamples})");
                var perNode = new RigPose[nodes.Length][];
                for (int i = 0; i < nodes.Length; i++)
                {
                    var node = rigNodes[i].Node;
                    perNode[i] = new RigPose[frames];
                    for (int f = 0; f < frames; f++)
                        perNode[i][f] = PoseOf(node.GetLocalTransform(animation, Math.Min(duration, (float)f / ModelRig.SampleRate)));
                }
                // Unnamed clips are numbered by position among all clips, so an unnamed third one
                // becomes "clip2".
                clips.Add(new RigClip(animation.Name ?? $"clip{clips.Count}", duration, perNode));
            }
            return new ModelRig(nodes, clips);
        }

        // Appends one primitive as a part of its own. One without positions or triangles is
        // skipped and leaves neither vertices nor a part.
        void AddPrimitive(MeshPrimitive prim, Matrix4x4 world)
        {
            var positions = prim.GetVertexAccessor("POSITION")?.AsVector3Array();
            if (positions is null) return;
            var tris = prim.GetTriangleIndices().ToArray();
            if (tris.Length == 0) return;
            if (v.Count + positions.Count > limits.MaxMeshVertices)
                throw new BundleFormatException($"{path}: more than {limits.MaxMeshVertices} vertices");
            var normals = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var uvs = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            // A primitive's indices start at 0, so they are shifted by the vertices already
            // present: after 100 vertices, triangle (0, 1, 2) is stored as (100, 101, 102).
            int b = v.Count;
            for (int i = 0; i < positions.Count; i++)
            {
                v.Add(Vector3.Transform(positions[i], world));
                // A missing normal must be zero here, because FaceNormals adds onto it.
                n.Add(normals is not null && i < normals.Count ? SafeNormal(Vector3.TransformNormal(normals[i], world)) : Vector3.Zero);
                uv.Add(uvs is not null && i < uvs.Count ? uvs[i] : Vector2.Zero);
            }
            int partStart = t.Count;
            foreach (var (a, c, d) in tris)
            {
                // The cast turns a negative index into a huge one, so one comparison covers both
                // ends. Testing against this primitive's own count keeps a triangle from reaching
                // another primitive's vertices.
                if ((uint)a >= positions.Count || (uint)c >= positions.Count || (uint)d >= positions.Count)
                    throw new BundleFormatException($"{path}: triangle index out of range");
                t.Add(b + a);
                t.Add(b + c);
                t.Add(b + d);
            }
            parts.Add((partStart, t.Count - partStart));
            // Must follow directly after the append: FaceNormals works from the given starts to
            // the ends of the lists, which are this primitive's only until the next one is added.
            if (normals is null) FaceNormals(b, t.Count - tris.Length * 3);
        }

        // Parts without normals get the average of their faces' normals.
        void FaceNormals(int firstVertex, int firstIndex)
        {
            for (int i = firstIndex; i < t.Count; i += 3)
            {
                // The cross product is as long as twice the triangle's area, so larger faces weigh
                // more. Corners (0,0,0), (1,0,0), (0,1,0) give (0,0,1).
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                for (int k = 0; k < 3; k++) n[t[i + k]] += face;
            }
            // Normalized only once all faces are summed; a vertex that no triangle uses still
            // holds zero and gets the fallback of SafeNormal.
            for (int i = firstVertex; i < v.Count; i++) n[i] = SafeNormal(n[i]);
        }
    }

    /// <summary>
    /// Takes scale, rotation and translation directly where the transform has them, otherwise
    /// decomposes its matrix. A matrix that cannot be decomposed keeps only its translation.
    /// </summary>
    private static RigPose PoseOf(SharpGLTF.Transforms.AffineTransform local)
    {
        if (!local.IsMatrix) return new RigPose(local.Scale, Quaternion.Normalize(local.Rotation), local.Translation);
        return Matrix4x4.Decompose(local.Matrix, out var s, out var r, out var t)
            ? new RigPose(s, r, t)
            : new RigPose(Vector3.One, Quaternion.Identity, local.Matrix.Translation);
    }

    /// <summary>
    /// Vectors of length 1e-10 or less, and NaN ones, become straight up, since normalizing them
    /// would give no usable direction.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 x) => x.LengthSquared() > 1e-20f ? Vector3.Normalize(x) : Vector3.UnitY;

    private static string Satellite(string folder, string uri, string path, BundleArchive archive)
    {
        // Unescaped before the name check, so the check sees the name that is looked up:
        // "rock%20a.bin" beside "meshes/rock.gltf" becomes "meshes/rock a.bin".
        string entry = folder + Uri.UnescapeDataString(uri);
        if (BundleArchive.NameFault(entry) is { } fault)
            throw new BundleFormatException($"{path}: buffer \"{uri}\" refused: {fault}");
        if (!archive.Contains(entry)) throw new BundleFormatException($"{path}: buffer \"{uri}\" is not in the bundle");
        return entry;
    }
}
