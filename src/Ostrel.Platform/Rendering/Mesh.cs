using System.Numerics;

namespace Ostrel.Platform.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates and indices. Built-in shapes come from
/// <see cref="Primitive"/>; models from content bundles fill the same arrays.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length)
            throw new ArgumentException("normals and uv need one entry per vertex");
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangles come in threes");
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"triangle index {i} is out of range");
        Name = name;
        Vertices = vertices;
        Normals = normals;
        UV = uv;
        Triangles = triangles;
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] UV { get; }
    public int[] Triangles { get; }

    /// <summary>
    /// Ranges of <see cref="Triangles"/> (first index, index count), each drawn with the renderer's material of
    /// the same place (the last material covers any beyond). Without them the whole mesh is one part.
    /// </summary>
    public IReadOnlyList<(int Start, int Count)> SubMeshes
    {
        get => _subMeshes ?? [(0, Triangles.Length)];
        init
        {
            foreach (var (start, count) in value)
                if (start < 0 || count < 0 || start % 3 != 0 || count % 3 != 0 || start + count > Triangles.Length)
                    throw new ArgumentException($"sub-mesh {start}+{count} does not lie on whole triangles of the mesh");
            _subMeshes = value;
        }
    }

    private readonly IReadOnlyList<(int Start, int Count)>? _subMeshes;

    /// <summary>The moving parts and clips of an animated model; null for a mesh that does not move.</summary>
    public ModelRig? Rig { get; init; }

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 min = Vertices[0], max = Vertices[0];
            foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }

    /// <summary>A built-in shape by name ("cube", "plane", "sphere", "quad"), or null.</summary>
    public static Mesh? Primitive(string name) => name switch
    {
        "cube" => Cube(),
        "plane" => Plane(),
        "sphere" => Sphere(),
        "quad" => Quad(),
        _ => null,
    };

    public static IReadOnlyList<string> PrimitiveNames { get; } = ["cube", "plane", "sphere", "quad"];

    /// <summary>Unit cube centred on the origin.</summary>
    public static Mesh Cube()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        void Face(Vector3 normal, Vector3 up)
        {
            var right = Vector3.Cross(up, normal);
            int b = v.Count;
            var c = normal * 0.5f;
            v.Add(c - right * 0.5f - up * 0.5f); uv.Add(new(0, 1));
            v.Add(c + right * 0.5f - up * 0.5f); uv.Add(new(1, 1));
            v.Add(c + right * 0.5f + up * 0.5f); uv.Add(new(1, 0));
            v.Add(c - right * 0.5f + up * 0.5f); uv.Add(new(0, 0));
            for (int k = 0; k < 4; k++) n.Add(normal);
            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Face(Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitY, -Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY);
        return new Mesh("cube", [.. v], [.. n], [.. uv], [.. t]);
    }

    /// <summary>1 × 1 square in the XZ plane facing up.</summary>
    public static Mesh Plane()
    {
        Vector3[] v = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)];
        return new Mesh("plane", v, [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)], [0, 2, 1, 0, 3, 2]);
    }

    /// <summary>1 × 1 square in the XY plane facing a camera that looks along +Z.</summary>
    public static Mesh Quad()
    {
        Vector3[] v = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        var back = -Vector3.UnitZ;
        return new Mesh("quad", v, [back, back, back, back], [new(0, 1), new(1, 1), new(1, 0), new(0, 0)], [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>Sphere of radius 0.5 centred on the origin.</summary>
    public static Mesh Sphere(int rings = 16, int segments = 24)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(dir * 0.5f);
                n.Add(dir);
                uv.Add(new((float)s / segments, (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row;
                t.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        return new Mesh("sphere", [.. v], [.. n], [.. uv], [.. t]);
    }
}
