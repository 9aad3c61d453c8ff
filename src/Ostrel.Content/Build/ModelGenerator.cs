/*
 * Builds a node tree and its animation clips from a parsed description and returns them as the
 * bytes of one GLB. Parts come first, walked depth first, and each is recorded by name with its
 * node and resting rotation in a dictionary shared by the local functions. Clips come second,
 * because spins and keys find their targets in that dictionary. Each description is read member by
 * member and closed with NothingElse, and a value that breaks a rule ends the build with an
 * exception, so no partial model is returned.
 */
using System.Numerics;
using System.Text.Json;
using Ostrel.Platform.Core;
using SharpGLTF.Schema2;

namespace Ostrel.Content.Build;

/// <summary>
/// Makes an animated model (a .glb with node animations) from a text description (*.model.json):
/// { "parts": [ part… ], "animations"?: [ clip… ] }. A part is { "name", "mesh"? (a mesh description as in
/// *.mesh.json), "position"?, "rotation"? (euler degrees), "scale"?, "children"?: [ part… ] }. A clip is
/// { "name", "duration" (seconds), "spin"?: [ { "part", "axis", "turns" } ], "keys"?: [ { "part", "times",
/// "positions"?, "rotations"? (euler degrees), "scales"? } ] }: a spin turns a part about its own axis at an even
/// pace, keys set a part's pose at the times given.
/// </summary>
public static class ModelGenerator
{
    /// <summary>
    /// Checked before a part is added, so the 256th is accepted and the 257th throws.
    /// </summary>
    private const int MaxParts = 256;
    private const int MaxKeys = 4096;

    /// <summary>
    /// The file argument only labels error messages here; nothing is read from or written to disk.
    /// </summary>
    public static byte[] Glb(string json, string file)
    {
        var d = JsonDescription.Parse(json, file);
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("default");
        var nodes = new Dictionary<string, (Node Node, Quaternion Resting)>(StringComparer.Ordinal);
        if (d.Get("parts") is not { ValueKind: JsonValueKind.Array } parts || parts.GetArrayLength() == 0)
            throw d.Bad("parts", "a list of parts");
        // Top-level parts hang from the scene at depth 0, and children go through the same
        // function with their parent's CreateNode.
        foreach (var p in parts.EnumerateArray()) AddPart(p, scene.CreateNode, 0);
        if (d.Get("animations") is { } animations)
        {
            if (animations.ValueKind != JsonValueKind.Array) throw d.Bad("animations", "a list of clips");
            foreach (var a in animations.EnumerateArray()) AddClip(JsonDescription.Of(a, file + " animation"));
        }
        // Comes after the reads of "parts" and "animations"; a new member has to be read above
        // this call.
        d.NothingElse();
        return model.WriteGLB().ToArray();

        void AddPart(JsonElement element, Func<string, Node> create, int depth)
        {
            var part = JsonDescription.Of(element, file + " part");
            string name = part.Text("name") ?? throw part.Bad("name", "given");
            // Names must be unique over the whole tree, not just among siblings, since clips refer
            // to parts by bare name. The comparison is ordinal, so "Wheel" and "wheel" are two
            // parts.
            if (nodes.ContainsKey(name)) throw new SourceFormatException($"{file}: two parts are named \"{name}\"");
            // Depth counts from 0, so 17 levels fit and an eighteenth throws. The limit also
            // bounds the recursion.
            if (nodes.Count >= MaxParts || depth > 16) throw new SourceFormatException($"{file}: more than {MaxParts} parts or nested deeper than 16");
            var node = create(name);
            var rest = Transform.FromEuler(part.Vector("rotation", Vector3.Zero));
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(part.Vector("scale", Vector3.One), rest, part.Vector("position", Vector3.Zero));
            if (part.Get("mesh") is { } mesh)
                node.Mesh = GlbWriter.AddMesh(model, MeshGenerator.Make(JsonDescription.Of(mesh, $"{file} part \"{name}\" mesh"), name));
            // The resting rotation is kept beside the node because a spin has to be composed with
            // it.
            nodes[name] = (node, rest);
            if (part.Get("children") is { } children)
            {
                if (children.ValueKind != JsonValueKind.Array) throw part.Bad("children", "a list of parts");
                foreach (var c in children.EnumerateArray()) AddPart(c, node.CreateNode, depth + 1);
            }
            part.NothingElse();
        }

        void AddClip(JsonDescription clip)
        {
            string name = clip.Text("name") ?? throw clip.Bad("name", "given");
            float duration = clip.Number("duration", 0, 0.05f, 600f);
            // Catches the fallback of 0 used for a clip that gives no duration.
            if (duration <= 0) throw clip.Bad("duration", "seconds above 0");
            var animation = model.CreateAnimation(name);
            foreach (var spin in Items(clip, "spin"))
            {
                var (node, rest) = Part(spin);
                var axis = spin.Vector("axis", Vector3.UnitY);
                // An axis shorter than 0.0001 has no usable direction, and normalising a zero
                // vector would give NaN in each key.
                if (axis.LengthSquared() < 1e-8f) throw spin.Bad("axis", "a direction");
                axis = Vector3.Normalize(axis);
                float turns = spin.Number("turns", 1, -100, 100);
                spin.NothingElse();
                // Eight keys a turn keep each step well under half a turn, which is as far as one step can go.
                int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(turns) * 8));
                var keys = new Dictionary<float, Quaternion>();
                // The end is included, so 8 steps write 9 keys, from time 0 to the full duration.
                // The resting rotation stands on the left, so the spin is applied first and the
                // axis is the part's own, not its parent's.
                for (int i = 0; i <= steps; i++)
                    keys[duration * i / steps] = rest * Quaternion.CreateFromAxisAngle(axis, MathF.Tau * turns * i / steps);
                animation.CreateRotationChannel(node, keys);
            }
            foreach (var key in Items(clip, "keys"))
            {
                // The resting rotation is dropped because keyed rotations replace it; they are
                // complete poses, not offsets from rest.
                var (node, _) = Part(key);
                var times = Floats(key, "times");
                // Times must rise strictly: the ToDictionary calls below would throw on a repeated
                // time. A single time passes, as it has no pair to compare.
                if (times.Length == 0 || times.Length > MaxKeys || times.Zip(times.Skip(1)).Any(t => t.Second <= t.First) || times[0] < 0)
                    throw key.Bad("times", $"1 to {MaxKeys} rising times from 0 on");
                if (Vectors(key, "positions", times.Length) is { } positions)
                    animation.CreateTranslationChannel(node, times.Zip(positions).ToDictionary(k => k.First, k => k.Second));
                if (Vectors(key, "rotations", times.Length) is { } rotations)
                    animation.CreateRotationChannel(node, times.Zip(rotations).ToDictionary(k => k.First, k => Transform.FromEuler(k.Second)));
                if (Vectors(key, "scales", times.Length) is { } scales)
                    animation.CreateScaleChannel(node, times.Zip(scales).ToDictionary(k => k.First, k => k.Second));
                key.NothingElse();
            }
            clip.NothingElse();
        }

        (Node, Quaternion) Part(JsonDescription d) =>
            d.Text("part") is { } n && nodes.TryGetValue(n, out var found) ? found : throw d.Bad("part", "the name of a part");

        // An absent list counts as empty, so both loops in AddClip simply do nothing. ToArray
        // wraps all the items before the first is used.
        IEnumerable<JsonDescription> Items(JsonDescription d, string member)
        {
            if (d.Get(member) is not { } v) return [];
            if (v.ValueKind != JsonValueKind.Array) throw d.Bad(member, "a list");
            return v.EnumerateArray().Select(x => JsonDescription.Of(x, $"{file} {member}")).ToArray();
        }
    }

    /// <summary>
    /// Unlike Vectors, this treats an absent member as an error, since keys without times mean
    /// nothing.
    /// </summary>
    private static float[] Floats(JsonDescription d, string member)
    {
        if (d.Get(member) is not { ValueKind: JsonValueKind.Array } v || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw d.Bad(member, "a list of numbers");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    /// <summary>
    /// Returns null for an absent member, which makes the caller skip that channel. The length must
    /// equal the number of times, because Zip would silently drop the surplus of the longer list.
    /// </summary>
    private static Vector3[]? Vectors(JsonDescription d, string member, int count)
    {
        if (d.Get(member) is not { } v) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count
            || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Array || x.GetArrayLength() != 3 || x.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number)))
            throw d.Bad(member, $"{count} vectors [x, y, z], one per time");
        return v.EnumerateArray().Select(x => { var a = x.EnumerateArray().Select(n => n.GetSingle()).ToArray(); return new Vector3(a[0], a[1], a[2]); }).ToArray();
    }
}
