/*
 * Builds engine meshes from a described shape and its measures. Make picks the shape, scaling one
 * of the engine's ready meshes or computing the vertices in Lathe or Torus, then moves the result
 * by the offset and gives it the caller's name. The computed shapes wind their triangles
 * counter-clockwise seen from outside, and repeat the first column at the end so that texture
 * coordinates run through to 1.
 */
using System.Numerics;
using Ostrel.Platform.Rendering;

namespace Ostrel.Content.Build;

/// <summary>
/// Makes a mesh from a text description (*.mesh.json): { "shape": box|sphere|cylinder|cone|torus|plane, and its
/// measures: "size" [x, y, z] (box; plane [x, z]), "radius", "height", "tube", "segments", "rings", and
/// "offset"? [x, y, z] to move it }.
/// </summary>
public static class MeshGenerator
{
    public static Mesh Make(string json, string file, string name) => Make(JsonDescription.Parse(json, file), name);

    internal static Mesh Make(JsonDescription d, string name)
    {
        string shape = d.Text("shape") ?? throw d.Bad("shape", "given");
        // Each arm reads only its own measures, so a "tube" given for a box stays unread and is
        // refused below. The sphere is scaled by twice its radius, so the default 0.5 leaves
        // Mesh.Sphere at its own size.
        Mesh mesh = shape switch
        {
            "box" => Scaled(Mesh.Cube(), d.Vector("size", Vector3.One)),
            "plane" => Scaled(Mesh.Plane(), Plane(d)),
            "sphere" => Scaled(Mesh.Sphere(d.Integer("rings", 16, 3, 256), d.Integer("segments", 24, 3, 256)), new Vector3(d.Number("radius", 0.5f, 1e-4f, 1e4f) * 2)),
            "cylinder" => Lathe(d.Number("radius", 0.5f, 1e-4f, 1e4f), d.Number("radius", 0.5f, 1e-4f, 1e4f), d.Number("height", 1, 1e-4f, 1e4f), d.Integer("segments", 24, 3, 256)),
            "cone" => Lathe(d.Number("radius", 0.5f, 1e-4f, 1e4f), 0, d.Number("height", 1, 1e-4f, 1e4f), d.Integer("segments", 24, 3, 256)),
            "torus" => Torus(d.Number("radius", 0.5f, 1e-4f, 1e4f), d.Number("tube", 0.15f, 1e-4f, 1e4f), d.Integer("segments", 32, 3, 256), d.Integer("rings", 12, 3, 256)),
            _ => throw d.Bad("shape", "box, sphere, cylinder, cone, torus or plane"),
        };
        var offset = d.Vector("offset", Vector3.Zero);
        // Has to follow the offset, the last member read, or a valid "offset" would be refused.
        d.NothingElse();
        return new Mesh(name, mesh.Vertices.Select(v => v + offset).ToArray(), mesh.Normals, mesh.UV, mesh.Triangles);
    }

    private static Vector3 Plane(JsonDescription d)
    {
        var s = d.Numbers("size", 2, [1, 1]);
        // Y stays 1 because Scaled divides normals by the scale: [2, 3] gives (2, 1, 3).
        return new Vector3(s[0], 1, s[1]);
    }

    /// <summary>
    /// Normals are divided by the scale to stay at right angles to the surface. With scale (2, 1,
    /// 1), a slope along (1, -1, 0) becomes (2, -1, 0), and its normal (1, 1, 0) becomes (0.5, 1,
    /// 0) before normalizing; their dot product is still 0.
    /// </summary>
    private static Mesh Scaled(Mesh m, Vector3 s) =>
        new(m.Name, m.Vertices.Select(v => v * s).ToArray(),
            m.Normals.Select(n => Vector3.Normalize(n / s)).ToArray(), m.UV, m.Triangles);

    /// <summary>A closed cylinder or cone standing on y = 0, axis up.</summary>
    private static Mesh Lathe(float bottomRadius, float topRadius, float height, int segments)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        // Tilts the wall normals upwards: 0 for a cylinder, 0.5 for a cone of radius 0.5 and
        // height 1.
        float slope = (bottomRadius - topRadius) / height;
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var normal = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            v.Add(dir * bottomRadius); n.Add(normal); uv.Add(new((float)s / segments, 1));
            v.Add(dir * topRadius + new Vector3(0, height, 0)); n.Add(normal); uv.Add(new((float)s / segments, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            // Each column holds a bottom vertex at an even index and a top one after it. For s = 1
            // the triangles are 2, 3, 5 and 2, 5, 4. On a cone the first of the two has no area,
            // as its top points coincide.
            int a = s * 2;
            t.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        Cap(0, bottomRadius, -Vector3.UnitY);
        if (topRadius > 0) Cap(height, topRadius, Vector3.UnitY);
        return new Mesh("lathe", [.. v], [.. n], [.. uv], [.. t]);

        // Caps add their own vertices, since the rim needs a straight up or down normal here and
        // an outward one on the wall.
        void Cap(float y, float r, Vector3 normal)
        {
            int centre = v.Count;
            v.Add(new(0, y, 0)); n.Add(normal); uv.Add(new(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                v.Add(new(MathF.Cos(a) * r, y, MathF.Sin(a) * r)); n.Add(normal);
                uv.Add(new(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
            }
            // Rim vertex s sits at centre + 1 + s. The order is reversed between the two caps so
            // that each faces outwards.
            for (int s = 0; s < segments; s++)
                if (normal.Y > 0) t.AddRange([centre, centre + s + 2, centre + s + 1]);
                else t.AddRange([centre, centre + s + 1, centre + s + 2]);
        }
    }

    /// <summary>A ring lying in the XZ plane around the origin.</summary>
    private static Mesh Torus(float radius, float tube, int segments, int rings)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int r = 0; r <= rings; r++)
            {
                float b = MathF.Tau * r / rings;
                var normal = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                // The tube's middle runs at radius, so 0.5 with a tube of 0.15 reaches from 0.35
                // to 0.65.
                v.Add(dir * radius + normal * tube);
                n.Add(normal);
                uv.Add(new((float)s / segments, (float)r / rings));
            }
        }
        int row = rings + 1;
        for (int s = 0; s < segments; s++)
            for (int r = 0; r < rings; r++)
            {
                // b is the same point of the tube one segment further on: with 12 rings a row is
                // 13, so s = 1, r = 2 gives a = 15 and b = 28.
                int a = s * row + r, b = a + row;
                t.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        return new Mesh("torus", [.. v], [.. n], [.. uv], [.. t]);
    }
}
