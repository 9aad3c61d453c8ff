/*
 * Freezes the engine's scene at construction and redraws that snapshot on demand. The constructor
 * loads the shader, then turns each enabled camera that renders to the window into a View with its
 * matrices, light, uploaded mesh parts and canvases; canvases without a camera become overlays.
 * Draw goes through the views in camera order, and within each one clears, draws the camera
 * picture if there is one, then the scene, then the view's canvases, with the overlays last. Parts
 * share the cached meshes, textures and shader, which Dispose releases, so nothing may be drawn
 * after it. The window must be open from construction to disposal.
 */
using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.UI;
using Raylib_cs;
using PCamera = Ostrel.Platform.Rendering.Camera;
using PColor = Ostrel.Platform.Rendering.Color;
using PMaterial = Ostrel.Platform.Rendering.Material;
using PMesh = Ostrel.Platform.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace Ostrel.Desktop.Bench;

/// <summary>
/// The peer of the viewer's frame: what the viewer showed when it was made, drawn the way a plain program on the
/// library draws a fixed scene. The same meshes (uploaded once), the same textures (decoded from the same PNGs), the
/// same world transforms, cameras and light, the same camera picture behind them, the same canvas rectangles and
/// texts (laid out once); no engine, no layout, no change tracking.
/// </summary>
internal sealed class BareFrame : IDisposable
{
    private readonly ICameraBackground? _background;
    private readonly Shader _shader;
    /// <summary>
    /// Uniform locations, looked up once in the constructor because a lookup by name in every draw
    /// would add to the frame's cost.
    /// </summary>
    private readonly int _lightDir, _lightColor, _lightIntensity, _ambient, _emission, _glow, _lit, _uv;
    private readonly List<View> _views = new();
    private readonly List<BareCanvas> _overlays = new();
    // Decoded and set up as the viewer's renderer does it, so that both sides sample the same textures.
    private readonly TextureCache _textures;
    /// <summary>
    /// Keyed by mesh and submesh index, so renderers that share a mesh share one upload, and
    /// Dispose frees it once.
    /// </summary>
    private readonly Dictionary<(PMesh, int), Raylib_cs.Mesh> _meshes = new();
    private readonly BareCanvas.Fonts _fonts;

    /// <summary>
    /// The matrices, colours and lists are values taken at construction, so moving the camera or
    /// its objects later does not change what is drawn.
    /// </summary>
    private sealed record View(PCamera Camera, CameraClear Clear, Raylib_cs.Color ClearColor, bool Background,
        Matrix4x4 Projection, Matrix4x4 ViewMatrix, Lighting Light, List<Part> Opaque, List<Part> Transparent, List<BareCanvas> Canvases);

    private readonly record struct Lighting(Vector3 Direction, PColor Color, float Intensity, float Ambient);

    /// <summary>
    /// Transform is already transposed into the library's matrix layout and can go straight to
    /// DrawMesh.
    /// </summary>
    private readonly record struct Part(Raylib_cs.Mesh Mesh, Raylib_cs.Material Material, Matrix4x4 Transform, MaterialLook Look);

    public BareFrame(Engine engine, ICameraBackground? background, string fontFolder)
    {
        _background = background;
        _textures = new TextureCache(engine.Log);
        _fonts = new BareCanvas.Fonts(fontFolder);
        _shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
        _lightDir = RL.GetShaderLocation(_shader, "lightDir");
        _lightColor = RL.GetShaderLocation(_shader, "lightColor");
        _lightIntensity = RL.GetShaderLocation(_shader, "lightIntensity");
        _ambient = RL.GetShaderLocation(_shader, "ambient");
        _emission = RL.GetShaderLocation(_shader, "emission");
        _glow = RL.GetShaderLocation(_shader, "glow");
        _lit = RL.GetShaderLocation(_shader, "lit");
        _uv = RL.GetShaderLocation(_shader, "uvTransform");

        // The window's size at this moment fixes the projections and canvas layouts for the life
        // of the frame; a later resize does not recompute them.
        var size = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        var canvases = UILayout.RootCanvases(engine);
        foreach (var cam in PCamera.AllEnabled(engine))
        {
            if (cam.targetTexture is not null) continue;
            _views.Add(Snapshot(engine, cam, size, canvases));
            // Added up per camera, so a line or text that two cameras see counts twice. A line
            // needs two points to have anything to draw.
            LeftOut += engine.FindAll<LineRenderer>().Count(l => l.IsActiveAndEnabled && l.positions.Length >= 2 && cam.Sees(l.SceneObject))
                + engine.FindAll<TextMesh>().Count(t => t.IsActiveAndEnabled && !string.IsNullOrEmpty(t.text) && cam.Sees(t.SceneObject));
        }
        // Canvases bound to a camera were taken up by that camera's snapshot; those without one
        // are drawn over all views.
        foreach (var canvas in canvases)
            if (canvas.camera is null) _overlays.Add(new BareCanvas(canvas, size, _fonts, _textures.Get));
    }

    /// <summary>Lines and text meshes in view, which the viewer draws and this frame does not (none in the AR view).</summary>
    public int LeftOut { get; }

    /// <summary>Parts drawn, opaque and transparent, over all views.</summary>
    public (int Opaque, int Transparent, int Vertices) Counts =>
        (_views.Sum(v => v.Opaque.Count), _views.Sum(v => v.Transparent.Count),
         _views.Sum(v => v.Opaque.Concat(v.Transparent).Sum(p => p.Mesh.VertexCount)));

    private View Snapshot(Engine engine, PCamera camera, Vector2 size, IReadOnlyList<Canvas> canvases)
    {
        // The first enabled light is the one used. With none, a fixed light stands in: by the
        // vertex shader, a lit surface facing it fully gets 0.45 + 1 × 0.55 = 1, and one turned
        // away keeps 0.45.
        var light = engine.FindAll<Light>().FirstOrDefault(l => l.IsActiveAndEnabled);
        var lighting = light is null
            ? new Lighting(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f)), PColor.White, 1f, 0.45f)
            : new Lighting(Vector3.Normalize(light.Transform.Forward), light.color, light.intensity, light.ambient);
        var opaque = new List<Part>();
        var transparent = new List<(float Distance, Part Part)>();
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        if (camera.cullingMask != 0)
        {
            foreach (var r in engine.FindAll<MeshRenderer>())
            {
                if (!r.IsActiveAndEnabled || !r.visible || r.mesh is null || !camera.Sees(r.SceneObject)) continue;
                var parts = r.mesh.SubMeshes;
                for (int i = 0; i < parts.Count; i++)
                {
                    // A renderer with fewer materials than submeshes reuses its last one: with two
                    // materials and four parts, parts 1, 2 and 3 take material 1. With no
                    // materials the look comes from a fresh default material.
                    var m = r.materials.Length == 0 ? null : r.materials[Math.Min(i, r.materials.Length - 1)];
                    var look = MaterialLook.Of(m ?? new PMaterial("default"));
                    var part = new Part(Upload(r.mesh, i, parts[i]), Material(m, look), Matrix4x4.Transpose(r.Transform.LocalToWorld), look);
                    // Depth is measured along the camera's forward axis to the renderer's origin,
                    // not to the part's own triangles. Parts of one renderer therefore tie, and
                    // the stable sort below keeps them in submesh order.
                    if (look.Transparent) transparent.Add((Vector3.Dot(r.Transform.Position - eye, forward), part));
                    else opaque.Add(part);
                }
            }
        }
        var own = canvases.Where(c => ReferenceEquals(c.camera, camera)).Select(c => new BareCanvas(c, size, _fonts, _textures.Get)).ToList();
        bool background = _background is { } b && b.Shows(camera);
        return new View(camera, camera.clearFlags, camera.backgroundColor.ToRaylib(), background,
            camera.ProjectionMatrix(size.X / size.Y), camera.ViewMatrix, lighting, opaque,
            transparent.OrderByDescending(t => t.Distance).Select(t => t.Part).ToList(), own);
    }

    /// <summary>One frame into the window, shown; <paramref name="picture"/> saves it first.</summary>
    public void Draw(string? picture)
    {
        // Read again for the camera picture alone; the scene and canvases keep the size they were
        // built with.
        var size = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        foreach (var view in _views)
        {
            // Clears the whole window, so what earlier views drew is lost, while a view that
            // clears depth leaves their colours in place beneath its own.
            if (view.Clear == CameraClear.SolidColor) RL.ClearBackground(view.ClearColor);
            if (view.Background)
            {
                _background!.Draw(size);
                // The picture may still wait in the batch; it is flushed before depth is cleared,
                // so that it lies behind the scene whatever depth it wrote.
                Rlgl.DrawRenderBatchActive();
                GlNative.ClearDepth();
            }
            else if (view.Clear == CameraClear.DepthOnly)
            {
                Rlgl.DrawRenderBatchActive();
                GlNative.ClearDepth();
            }
            DrawScene(view);
            foreach (var canvas in view.Canvases) canvas.Draw();
        }
        foreach (var canvas in _overlays) canvas.Draw();
        // Saved before EndDrawing, because the swap there leaves the back buffer's contents
        // undefined.
        if (picture is not null) Save(picture);
        RL.EndDrawing();
    }

    /// <summary>
    /// Sets up the 3D state by hand, draws opaque parts and then transparent ones, and puts the
    /// state back for the canvases that follow. A view without parts returns before touching any
    /// state.
    /// </summary>
    private unsafe void DrawScene(View view)
    {
        if (view.Opaque.Count == 0 && view.Transparent.Count == 0) return;
        // Batched shapes are drawn with the matrices in force at the flush, so pending 2D work
        // must go out before these change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var projection = view.Projection;
        // System.Numerics stores row-vector matrices by rows, which in memory equals the
        // column-vector, column-major form expected here, so no transpose is needed.
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var v = view.ViewMatrix;
        Rlgl.MultMatrixf(&v.M11);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        var l = view.Light;
        SetVector3(_lightDir, l.Direction);
        SetVector3(_lightColor, new Vector3(l.Color.R, l.Color.G, l.Color.B));
        RL.SetShaderValue(_shader, _lightIntensity, l.Intensity, ShaderUniformDataType.Float);
        RL.SetShaderValue(_shader, _ambient, l.Ambient, ShaderUniformDataType.Float);
        foreach (var p in view.Opaque) DrawPart(p);
        if (view.Transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            // Transparent parts are still tested against the opaque depth but write none, so one
            // cannot hide another; their back-to-front order does the blending.
            Rlgl.DisableDepthMask();
            foreach (var p in view.Transparent) DrawPart(p);
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        // The projection was pushed and is popped; the model-view was not, so it is reset to
        // identity. Without this, the canvases would be drawn with the scene's camera.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// The uniforms belong to the one shared shader, so they must be set again before each DrawMesh
    /// or the part would take the previous part's look.
    /// </summary>
    private void DrawPart(in Part p)
    {
        var look = p.Look;
        RL.SetShaderValue(_shader, _lit, look.Lit ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(_shader, _glow, look.Glow, ShaderUniformDataType.Float);
        RL.SetShaderValue(_shader, _emission, new Vector4(look.Emission.R, look.Emission.G, look.Emission.B, look.Emission.A), ShaderUniformDataType.Vec4);
        // Packs scale into xy and offset into zw, as the vertex shader unpacks them.
        RL.SetShaderValue(_shader, _uv, new Vector4(look.Scale.X, look.Scale.Y, look.Offset.X, look.Offset.Y), ShaderUniformDataType.Vec4);
        RL.DrawMesh(p.Mesh, p.Material, p.Transform);
    }

    private void SetVector3(int location, Vector3 v) => RL.SetShaderValue(_shader, location, v, ShaderUniformDataType.Vec3);

    private unsafe Raylib_cs.Material Material(PMaterial? m, MaterialLook look)
    {
        // Each call allocates its own set of maps, so colour and texture set here do not leak into
        // other parts. The default albedo map is a white texture, which leaves an untextured part
        // in its plain colour.
        var material = RL.LoadMaterialDefault();
        material.Shader = _shader;
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = look.Color.ToRaylib();
        if (m?.mainTexture is { } t && _textures.Get(t) is { } gpu) map->Texture = gpu;
        return material;
    }

    /// <summary>One part of a mesh as a mesh of its own, with the vertices its triangles use.</summary>
    private unsafe Raylib_cs.Mesh Upload(PMesh mesh, int index, (int Start, int Count) part)
    {
        if (_meshes.TryGetValue((mesh, index), out var have)) return have;
        var used = new Dictionary<int, int>();
        var order = new List<int>();
        // Numbers the distinct vertices in order of first use; order.Count is read before the Add,
        // so it is the new vertex's position. Triangles 7 8 9 7 9 10 give order 7 8 9 10 and,
        // further down, indices 0 1 2 0 2 3.
        for (int k = part.Start; k < part.Start + part.Count; k++)
            if (used.TryAdd(mesh.Triangles[k], order.Count)) order.Add(mesh.Triangles[k]);
        // The library's mesh indices are 16 bits wide. A part with more than 65,535 distinct
        // vertices is written without indices, one vertex per triangle corner, so its vertex count
        // is then the part's index count.
        bool indexed = order.Count <= ushort.MaxValue;
        int n = indexed ? order.Count : part.Count;
        var gpu = new Raylib_cs.Mesh(n, part.Count / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        var vertices = gpu.VerticesAs<Vector3>();
        var normals = gpu.NormalsAs<Vector3>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        for (int i = 0; i < n; i++)
        {
            int src = indexed ? order[i] : mesh.Triangles[part.Start + i];
            vertices[i] = mesh.Vertices[src];
            normals[i] = mesh.Normals[src];
            uvs[i] = mesh.UV[src];
        }
        if (indexed)
        {
            gpu.AllocIndices();
            var indices = gpu.IndicesAs<ushort>();
            for (int k = 0; k < part.Count; k++) indices[k] = (ushort)used[mesh.Triangles[part.Start + k]];
        }
        // Uploaded as static, since the vertices do not change afterwards. It must follow the
        // filling of the arrays, which are what it copies to the graphics card.
        RL.UploadMesh(ref gpu, false);
        _meshes[(mesh, index)] = gpu;
        return gpu;
    }

    private static void Save(string path)
    {
        // What is still batched is drawn first, as the swap would.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        // Reduced to 24-bit colour so that the saved picture has no alpha channel.
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        RL.ExportImage(image, path);
        RL.UnloadImage(image);
    }

    /// <summary>The window's picture as it is before it is shown (the viewer's side of the pair).</summary>
    public static void SaveWindow(string path) => Save(path);

    public void Dispose()
    {
        // Goes through the cache rather than the parts, since several parts can hold the same mesh
        // and freeing it twice would be an error.
        foreach (var m in _meshes.Values) RL.UnloadMesh(m);
        _textures.Dispose();
        _fonts.Dispose();
        RL.UnloadShader(_shader);
    }

    // The viewer's lighting, per vertex: its light's diffuse over an ambient floor, the material's glow and emission.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float lightIntensity;
        uniform float ambient;
        uniform vec4 emission;
        uniform float glow;
        uniform int lit;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec4 c = colDiffuse * vertexColor;
            if (lit == 1)
            {
                vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
                float d = max(0.0, dot(n, -lightDir)) * lightIntensity;
                float f = clamp(ambient + d * (1.0 - ambient), 0.0, 1.5);
                f = f + (1.0 - f) * glow;
                c.rgb *= (lightColor * (1.0 - glow) + glow) * f;
            }
            if (emission.a > 0.0) c.rgb = min(vec3(1.0), c.rgb + emission.rgb * emission.a);
            fragColor = clamp(c, 0.0, 1.0);
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Lighting is already in the interpolated vertex colour, so a texture lookup and a product
    /// remain. The name texture0, like mvp, matNormal and colDiffuse in the vertex shader, is one
    /// the library binds by itself; renaming it would break that link.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;
}
