/*
 * Turns an engine mesh into glTF by copying its arrays into buffers of a SharpGLTF model and
 * describing each with an accessor. Write makes a whole file from one mesh, while AddMesh only
 * adds the mesh to a model the caller owns and leaves placing it on a node to the caller.
 */
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Ostrel.Content.Build;

/// <summary>Writes a mesh as a binary glTF (.glb): one node, one triangle primitive with normals and texture coordinates.</summary>
public static class GlbWriter
{
    public static byte[] Write(Ostrel.Platform.Rendering.Mesh mesh)
    {
        var model = ModelRoot.CreateModel();
        model.UseScene("default").CreateNode(mesh.Name).Mesh = AddMesh(model, mesh);
        return model.WriteGLB().ToArray();
    }

    /// <summary>The mesh as a glTF mesh of the model: one triangle primitive with normals and texture coordinates.</summary>
    internal static SharpGLTF.Schema2.Mesh AddMesh(ModelRoot model, Ostrel.Platform.Rendering.Mesh mesh)
    {
        var gltfMesh = model.CreateMesh(mesh.Name);
        var prim = gltfMesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertices(model, mesh.Vertices, DimensionType.VEC3));
        prim.SetVertexAccessor("NORMAL", Vertices(model, mesh.Normals, DimensionType.VEC3));
        prim.SetVertexAccessor("TEXCOORD_0", Vertices(model, mesh.UV, DimensionType.VEC2));
        // Indices are widened to 32 bits to match UNSIGNED_INT below, so one triangle takes 12
        // bytes.
        var indices = MemoryMarshal.AsBytes(mesh.Triangles.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
        var view = model.UseBufferView(indices, 0, indices.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        // The count is of indices, not triangles: 12 triangles give 36.
        accessor.SetIndexData(view, 0, mesh.Triangles.Length, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(accessor);
        prim.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        return gltfMesh;
    }

    /// <summary>
    /// Copies the raw memory of the array, so T has to be packed floats matching dimensions, such
    /// as Vector3 for VEC3. Nothing here checks that.
    /// </summary>
    private static Accessor Vertices<T>(ModelRoot model, T[] data, DimensionType dimensions) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }
}
