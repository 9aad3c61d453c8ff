using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Raylib_cs;
using PCamera = Ostrel.Platform.Rendering.Camera;
using PColor = Ostrel.Platform.Rendering.Color;
using PMaterial = Ostrel.Platform.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Ostrel.Desktop;

/// <summary>
/// Draws what one camera sees: meshes, lines and text meshes of the layers in its mask, opaque ones first, then
/// transparent ones back to front. Geometry goes through the library's immediate mode with lighting and texture offsets
/// worked out per vertex, which keeps it free of shader set-up and fast enough for a viewer's scenes.
/// </summary>
internal sealed class SceneRenderer
{
    private const int VerticesPerChunk = 3000;
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    private static readonly PMaterial Fallback = new("default");

    private readonly TextureCache _textures;
    private readonly FontCache _fonts;
    private GlobalShaderValues? _globals;
    private readonly List<OpaquePart> _opaque = new();

    public SceneRenderer(TextureCache textures, FontCache fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>What cameras that show one draw behind their view.</summary>
    public ICameraBackground? Background { get; set; }

    /// <summary>Clears as the camera asks and draws its view into the current target of that pixel size.</summary>
    public unsafe void Draw(Engine engine, PCamera camera, Vector2 size)
    {
        switch (camera.clearFlags)
        {
            case CameraClear.SolidColor:
                Rlgl.DrawRenderBatchActive();
                var c = camera.backgroundColor.ToRaylib();
                Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                GlStencil.ClearAll(color: true);
                break;
            case CameraClear.DepthOnly:
                Rlgl.DrawRenderBatchActive();
                GlStencil.ClearAll(color: false);
                break;
        }
        if (Background is { } background && background.Shows(camera))
        {
            background.Draw(size);
            Rlgl.DrawRenderBatchActive();
            GlStencil.ClearAll(color: false);
        }
        if (camera.cullingMask == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var projection = camera.ProjectionMatrix(size.X / size.Y);
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = camera.ViewMatrix;
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        // The view flips handedness, so winding flips too; draw both faces.
        Rlgl.DisableBackfaceCulling();

        var light = engine.FindAll<Light>().FirstOrDefault(l => l.IsActiveAndEnabled);
        var lighting = light is null
            ? new Lighting(DefaultLightDirection, PColor.White, 1f, 0.45f)
            : new Lighting(Vector3.Normalize(light.Transform.Forward), light.color, light.intensity, light.ambient);

        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var transparent = new List<(float Distance, Action Draw)>();
        _globals = GlobalShaderValues.Of(engine);
        _opaque.Clear();

        foreach (var r in engine.FindAll<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || !r.visible || r.mesh is null || !camera.Sees(r.SceneObject)) continue;
            var parts = r.mesh.SubMeshes;
            for (int i = 0; i < parts.Count; i++)
            {
                var material = r.materials.Length == 0 ? Fallback : r.materials[Math.Min(i, r.materials.Length - 1)] ?? Fallback;
                var (rr, part) = (r, parts[i]);
                if (MaterialLook.Of(material).Transparent)
                    transparent.Add((Vector3.Dot(r.Transform.Position - eye, forward), () => DrawMesh(rr, part, material, lighting)));
                else _opaque.Add(new OpaquePart(StencilState.Of(material, _globals), r, parts[i], material));
            }
        }
        DrawOpaque(lighting);
        foreach (var line in engine.FindAll<LineRenderer>())
        {
            if (!line.IsActiveAndEnabled || line.positions.Length < 2 || !camera.Sees(line.SceneObject)) continue;
            var l = line;
            var pts = l.WorldPositions();
            if (l.loop && pts.Length > 2) pts = [.. pts, pts[0]];
            var centre = pts.Aggregate(Vector3.Zero, (a, b) => a + b) / pts.Length;
            transparent.Add((Vector3.Dot(centre - eye, forward), () => DrawLine(l, pts, camera)));
        }
        float focal = projection.M22;
        foreach (var text in engine.FindAll<TextMesh>())
        {
            if (!text.IsActiveAndEnabled || string.IsNullOrEmpty(text.text) || text.characterSize <= 0 || !camera.Sees(text.SceneObject)) continue;
            var t = text;
            transparent.Add((Vector3.Dot(t.Transform.Position - eye, forward), () => DrawText(t, camera, size, focal)));
        }
        if (transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (_, draw) in transparent.OrderByDescending(t => t.Distance)) draw();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Opaque parts, those that write the stencil first (a window is cut before what shows through it); masks
    /// that keep the depth free let what lies behind them still be drawn.
    /// </summary>
    private void DrawOpaque(Lighting lighting)
    {
        foreach (var p in _opaque)
            if (p.Stencil.Writes) DrawMesh(p.Renderer, p.Part, p.Material, lighting);
        foreach (var p in _opaque)
            if (!p.Stencil.Writes) DrawMesh(p.Renderer, p.Part, p.Material, lighting);
    }

    private readonly record struct OpaquePart(StencilState Stencil, MeshRenderer Renderer, (int Start, int Count) Part, PMaterial Material);

    private readonly record struct Lighting(Vector3 Direction, PColor Color, float Intensity, float Ambient);

    private uint TextureId(PMaterial m) =>
        m.mainTexture is { } t && _textures.Get(t) is { } gpu ? gpu.Id : Rlgl.GetTextureIdDefault();

    private void DrawMesh(MeshRenderer r, (int Start, int Count) part, PMaterial material, Lighting light)
    {
        var mesh = r.mesh!;
        var world = r.Transform.LocalToWorld;
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var look = MaterialLook.Of(material);
        var scale = look.Scale;
        var offset = look.Offset;
        bool lit = look.Lit;
        var stencil = StencilState.Of(material, _globals);
        // Transparent parts never write depth, so only an opaque mask needs the depth write turned off.
        bool keepsDepthFree = !look.WritesDepth && !look.Transparent;
        bool special = stencil != StencilState.Off || keepsDepthFree;
        if (special)
        {
            Rlgl.DrawRenderBatchActive();
            GlStencil.Apply(stencil);
            if (keepsDepthFree) Rlgl.DisableDepthMask();
        }

        uint texture = TextureId(material);
        var tris = mesh.Triangles;
        int last = part.Start + part.Count;
        for (int start = part.Start; start < last; start += VerticesPerChunk)
        {
            int end = Math.Min(last, start + VerticesPerChunk);
            BeginTriangles(texture);
            for (int k = start; k < end; k++)
            {
                int i = tris[k];
                float f = 1f;
                if (lit)
                {
                    var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix));
                    float diffuse = MathF.Max(0f, Vector3.Dot(n, -light.Direction)) * light.Intensity;
                    f = Math.Clamp(light.Ambient + diffuse * (1f - light.Ambient), 0f, 1.5f);
                }
                var c = look.Shade(light.Color, f);
                var rc = c.ToRaylib();
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                var uv = mesh.UV[i] * scale + offset;
                Rlgl.TexCoord2f(uv.X, uv.Y);
                var p = Vector3.Transform(mesh.Vertices[i], world);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        if (special)
        {
            // Back to plain drawing for whatever comes next, lines and text included.
            Rlgl.DrawRenderBatchActive();
            GlStencil.Apply(StencilState.Off);
            if (keepsDepthFree) Rlgl.EnableDepthMask();
        }
    }

    /// <summary>
    /// A text mesh as one quad per glyph in its object's XY plane, from the font size nearest to how large it shows,
    /// so that it stays sharp close up and costs little far away.
    /// </summary>
    private unsafe void DrawText(TextMesh text, PCamera camera, Vector2 size, float focal)
    {
        var world = text.Transform.LocalToWorld;
        float height = text.characterSize * text.Transform.LossyScale.Y;
        float depth = MathF.Max(Vector3.Dot(text.Transform.Position - camera.Transform.Position, camera.Transform.Forward), camera.nearClipPlane);
        float shown = camera.orthographic ? height / camera.orthographicSize * size.Y / 2 : height * focal * size.Y / 2 / depth;
        var font = _fonts.Get(text.fontWeight, Math.Clamp(shown, 8f, 256f));
        if (font.GlyphCount == 0 || font.Texture.Width == 0) return;

        float baseSize = font.BaseSize;
        var lines = text.text.Replace("\r\n", "\n").Split('\n');
        var widths = lines.Select(l => RL.MeasureTextEx(font, l, baseSize, 0).X).ToArray();
        float s = text.characterSize / baseSize;
        float widest = widths.Max();
        if (text.maxWidth > 0 && widest * s > text.maxWidth) s = text.maxWidth / widest;
        float lineHeight = baseSize * text.lineSpacing;
        float block = lineHeight * (lines.Length - 1) + baseSize;
        int column = (int)text.anchor % 3, row = (int)text.anchor / 3;
        // Font pixels, y up; the block's top edge at the anchor's height.
        float top = row switch { 0 => 0f, 1 => block / 2, _ => block };
        float texW = font.Texture.Width, texH = font.Texture.Height, pad = font.GlyphPadding;
        var c = text.color.ToRaylib();

        void V(float x, float y, float u, float v)
        {
            var p = Vector3.Transform(new Vector3(x * s, y * s, 0), world);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        for (int i = 0; i < lines.Length; i++)
        {
            float x = column switch { 0 => 0f, 1 => -widths[i] / 2, _ => -widths[i] };
            float y = top - i * lineHeight;
            Rlgl.CheckRenderBatchLimit(lines[i].Length * 4);
            // Quads, the texture set first: the library keeps a texture only for a batch of the mode it starts in.
            Rlgl.SetTexture(font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var rune in lines[i].EnumerateRunes())
            {
                int index = RL.GetGlyphIndex(font, rune.Value);
                var rec = font.Recs[index];
                var glyph = font.Glyphs[index];
                if (rune.Value is not (' ' or '\t'))
                {
                    float x0 = x + glyph.OffsetX - pad, y0 = y - glyph.OffsetY + pad;
                    float x1 = x0 + rec.Width + 2 * pad, y1 = y0 - rec.Height - 2 * pad;
                    float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                    float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                    V(x0, y0, u0, v0); V(x0, y1, u0, v1); V(x1, y1, u1, v1); V(x1, y0, u1, v0);
                }
                x += glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Starts textured triangles in a batch of their own. The library gives a batch that changes its mode the
    /// default texture, and drops a texture set just before: so a fresh batch, its mode first, then its texture.
    /// A fresh batch holds far more vertices than a chunk of a mesh.
    /// </summary>
    private static void BeginTriangles(uint texture)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
    }

    private void DrawLine(LineRenderer line, Vector3[] pts, PCamera camera)
    {
        var material = line.material ?? new PMaterial { shader = ShaderKind.Unlit };
        int n = pts.Length;
        var lengths = new float[n];
        for (int i = 1; i < n; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        float total = MathF.Max(lengths[^1], 1e-6f);
        var left = new Vector3[n];
        var right = new Vector3[n];
        var eye = camera.Transform.Position;
        for (int i = 0; i < n; i++)
        {
            var tangent = pts[Math.Min(i + 1, n - 1)] - pts[Math.Max(i - 1, 0)];
            var toEye = camera.orthographic ? -camera.Transform.Forward : eye - pts[i];
            var side = Vector3.Cross(tangent, toEye);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
            float t = lengths[i] / total;
            float w = line.startWidth + (line.endWidth - line.startWidth) * t;
            left[i] = pts[i] + side * (w / 2);
            right[i] = pts[i] - side * (w / 2);
        }
        var scale = material.mainTextureScale;
        var offset = material.mainTextureOffset;
        BeginTriangles(TextureId(material));
        // A flush here keeps the batch's mode and texture.
        Rlgl.CheckRenderBatchLimit((n - 1) * 6);
        void V(Vector3 p, float u, float v)
        {
            var c = PColor.Lerp(line.startColor, line.endColor, u).Times(material.color).ToRaylib();
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u * scale.X + offset.X, v * scale.Y + offset.Y);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        for (int i = 0; i < n - 1; i++)
        {
            float u0 = lengths[i] / total, u1 = lengths[i + 1] / total;
            V(left[i], u0, 0); V(right[i], u0, 1); V(right[i + 1], u1, 1);
            V(left[i], u0, 0); V(right[i + 1], u1, 1); V(left[i + 1], u1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
