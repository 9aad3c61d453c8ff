/*
 * Tests the generators that turn JSON descriptions into PNG textures, meshes and GLB models,
 * without building a bundle. Textures and models come back as bytes and are decoded with
 * StbImageSharp and SharpGLTF, so the checks see what a reader of those formats sees; meshes are
 * checked directly on their vertices and triangles. Faulty descriptions must raise a
 * SourceFormatException whose message contains the expected words.
 */
using System.Numerics;
using Ostrel.Content.Build;
using StbImageSharp;

namespace Ostrel.Content.Tests.Build;

public sealed class GeneratorTests
{
    /// <summary>
    /// Pixels lie row by row at four bytes each, so in an 8-pixel-wide image (7, 0) starts at byte
    /// 28 and (7, 7) at byte 252. The image must have been decoded as RGBA, or the offsets would be
    /// wrong.
    /// </summary>
    private static byte[] Pixel(ImageResult image, int x, int y) => image.Data.AsSpan(((y * image.Width) + x) * 4, 4).ToArray();

    /// <summary>
    /// Two cells across 8 pixels make squares of 4, so (7, 0) has the second colour and (7, 7) the
    /// first again. The gradient fits sampling at row centres: of 100 rows, row 0 lies at 0.005,
    /// about 1 of 255, and row 99 at 0.995, about 254, or FE. The border of 2 covers x = 0 and 1,
    /// so x = 2 already shows the fill with its alpha of 80 intact.
    /// </summary>
    [Theory]
    [InlineData("""{ "width": 8, "height": 8, "pattern": "checker", "cells": 2, "colors": ["#FF0000", "#0000FF"] }""", 0, 0, "FF0000FF")]
    [InlineData("""{ "width": 8, "height": 8, "pattern": "checker", "cells": 2, "colors": ["#FF0000", "#0000FF"] }""", 7, 0, "0000FFFF")]
    [InlineData("""{ "width": 8, "height": 8, "pattern": "checker", "cells": 2, "colors": ["#FF0000", "#0000FF"] }""", 7, 7, "FF0000FF")]
    [InlineData("""{ "width": 8, "height": 4, "pattern": "stripes", "direction": "horizontal", "cells": 2, "colors": ["#000000", "#FFFFFF"] }""", 6, 0, "FFFFFFFF")]
    [InlineData("""{ "width": 2, "height": 100, "pattern": "gradient", "colors": ["#000000", "#FFFFFF"] }""", 0, 0, "010101FF")]
    [InlineData("""{ "width": 2, "height": 100, "pattern": "gradient", "colors": ["#000000", "#FFFFFF"] }""", 0, 99, "FEFEFEFF")]
    [InlineData("""{ "width": 9, "height": 9, "pattern": "solid", "colors": ["#00FF0080"], "border": { "width": 2, "color": "#000000" } }""", 1, 4, "000000FF")]
    [InlineData("""{ "width": 9, "height": 9, "pattern": "solid", "colors": ["#00FF0080"], "border": { "width": 2, "color": "#000000" } }""", 2, 4, "00FF0080")]
    public void Texture_Description_DrawsItsPattern(string json, int x, int y, string rgba)
    {
        // Asking for RGBA makes the decoder add an alpha of 255 where the PNG has none, so each
        // expected value can be written with four bytes.
        var image = ImageResult.FromMemory(TextureGenerator.Png(json, "t.texture.json"), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(Convert.FromHexString(rgba), Pixel(image, x, y));
    }

    [Fact]
    public void Texture_Shapes_DependOnTheSeedOnly()
    {
        string Seeded(int seed) => $$"""{ "width": 32, "height": 32, "pattern": "shapes", "count": 30, "seed": {{seed}}, "colors": ["#FFFFFF", "#000000", "#FF0000"] }""";
        // The second argument differs between the two calls, so equal bytes also show that it has
        // no influence on the picture.
        Assert.Equal(TextureGenerator.Png(Seeded(5), "a"), TextureGenerator.Png(Seeded(5), "b"));
        Assert.NotEqual(TextureGenerator.Png(Seeded(5), "a"), TextureGenerator.Png(Seeded(6), "a"));
    }

    /// <summary>
    /// The members are pasted in as raw JSON after a comma, so they must not be empty. Everything
    /// else in the description is valid, which leaves a refusal no cause but the members passed in.
    /// </summary>
    private static string Print(string members) =>
        $$"""{ "width": 200, "height": 140, "pattern": "print", "seed": 3, "colors": ["#FFFFFF", "#FF0000", "#00FF00", "#0000FF", "#000000"], {{members}} }""";

    [Theory]
    [InlineData("poster")]
    [InlineData("map")]
    [InlineData("skyline")]
    [InlineData("mosaic")]
    public void Texture_Print_IsOpaque_AndChangesWithItsTitle(string style)
    {
        var a = TextureGenerator.Png(Print($$""" "style": "{{style}}", "title": "Harbour" """), "a");
        // Default keeps the components stored in the file, so Comp being RedGreenBlue proves that
        // the PNG has no alpha channel. Asking for RGBA here would hide that.
        var image = ImageResult.FromMemory(a, ColorComponents.Default);
        Assert.Equal((200, 140, ColorComponents.RedGreenBlue), (image.Width, image.Height, image.Comp));
        Assert.Equal(a, TextureGenerator.Png(Print($$""" "style": "{{style}}", "title": "Harbour" """), "b"));
        // The two titles differ by a single letter, and the style and seed are the same, so the
        // title alone must alter the picture.
        Assert.NotEqual(a, TextureGenerator.Png(Print($$""" "style": "{{style}}", "title": "Harbor" """), "a"));
    }

    [Theory]
    [InlineData(""" "style": "collage", "title": "A" """, "\"style\" must be poster, map, skyline, mosaic")]
    [InlineData(""" "style": "map" """, "\"title\" must be")]
    [InlineData(""" "title": "Caf\u00e9" """, "\"title\" must be letters")]
    [InlineData(""" "title": "A", "subtitle": "50%" """, "\"subtitle\" must be letters")]
    [InlineData(""" "title": "A", "caption": "B" """, "unknown member \"caption\"")]
    public void Texture_Print_RefusesWhatItCannotDraw(string members, string message)
    {
        var e = Assert.Throws<SourceFormatException>(() => TextureGenerator.Png(Print(members), "p.texture.json"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Texture_Print_NeedsPaperAndThreeInks()
    {
        // Three colours are one short of the paper and three inks; the title is valid, so only the
        // colours can be refused.
        var e = Assert.Throws<SourceFormatException>(() => TextureGenerator.Png(
            """{ "width": 200, "height": 140, "pattern": "print", "title": "A", "colors": ["#FFFFFF", "#000000", "#FF0000"] }""", "p"));
        Assert.Contains("\"colors\" must be at least four colours", e.Message);
    }

    /// <summary>
    /// Boxes and spheres are centred on the origin, while cylinders and cones stand on y = 0. A
    /// cylinder of height 3 moved by -1 therefore spans -1 to 2. The torus reaches 1 + 0.25 = 1.25
    /// outwards and 0.25 up and down.
    /// </summary>
    [Theory]
    [InlineData("""{ "shape": "box", "size": [1, 2, 3] }""", -0.5f, -1f, -1.5f, 0.5f, 1f, 1.5f)]
    [InlineData("""{ "shape": "plane", "size": [2, 4] }""", -1f, 0f, -2f, 1f, 0f, 2f)]
    [InlineData("""{ "shape": "sphere", "radius": 2 }""", -2f, -2f, -2f, 2f, 2f, 2f)]
    [InlineData("""{ "shape": "cylinder", "radius": 1, "height": 3, "offset": [0, -1, 0] }""", -1f, -1f, -1f, 1f, 2f, 1f)]
    [InlineData("""{ "shape": "cone", "radius": 0.5, "height": 1 }""", -0.5f, 0f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData("""{ "shape": "torus", "radius": 1, "tube": 0.25 }""", -1.25f, -0.25f, -1.25f, 1.25f, 0.25f, 1.25f)]
    public void Mesh_Description_HasItsMeasures_AndOutwardNormals(string json, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var mesh = MeshGenerator.Make(json, "m.mesh.json", "m");
        var (min, max) = mesh.Bounds;
        // Rounding to four decimals absorbs the small errors of single-precision arithmetic, which
        // would otherwise break an exact comparison.
        Assert.Equal(new Vector3(x0, y0, z0), Round(min));
        Assert.Equal(new Vector3(x1, y1, z1), Round(max));
        // Each triangle winds so that its face normal agrees with its vertices' normals.
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var (a, b, c) = (mesh.Triangles[i], mesh.Triangles[i + 1], mesh.Triangles[i + 2]);
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            // A triangle with almost no area has no usable direction, and its cross product could
            // point either way through rounding, so it is skipped.
            if (face.LengthSquared() < 1e-12f) continue;
            // The cross product follows the winding order, so swapping two corners turns its sign.
            // Adding the three vertex normals gives the average direction, which suits curved
            // shapes whose normals differ between corners.
            Assert.True(Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0, $"triangle {i / 3} faces inward");
        }
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}

public class ModelGeneratorTests
{
    /// <summary>
    /// Holds one parent with one child and both ways of animating a part: a spin given in turns,
    /// and a hop given by keyed positions.
    /// </summary>
    private const string Arm = """
        { "parts": [ { "name": "base", "mesh": { "shape": "box" },
            "children": [ { "name": "arm", "position": [1, 0, 0], "mesh": { "shape": "sphere", "radius": 0.1 } } ] } ],
          "animations": [ { "name": "spin", "duration": 2, "spin": [ { "part": "base", "axis": [0, 1, 0], "turns": 1 } ] },
                          { "name": "hop", "duration": 1, "keys": [ { "part": "arm", "times": [0, 1], "positions": [[1, 0, 0], [1, 1, 0]] } ] } ] }
        """;

    [Fact]
    public void Model_Description_GivesAGlbWithItsPartsAndClips()
    {
        var model = SharpGLTF.Schema2.ModelRoot.ParseGLB(ModelGenerator.Glb(Arm, "arm.model.json"));
        // Nodes are listed flat, with the parent ahead of its child. The checks below rely on this
        // order and on that of the clips, taking base and spin at index 0.
        Assert.Equal(["base", "arm"], model.LogicalNodes.Select(n => n.Name));
        Assert.Equal(["spin", "hop"], model.LogicalAnimations.Select(a => a.Name));
        Assert.Equal(2f, model.LogicalAnimations[0].Duration, 4);
        // The time is in seconds: 1 is half of the 2-second clip, so one full turn should have
        // reached 180 degrees.
        var halfway = model.LogicalNodes[0].GetLocalTransform(model.LogicalAnimations[0], 1f).Rotation;
        // A rotation's angle is twice the arc cosine of the quaternion's W, which is near 0 at
        // half a turn. Abs is needed because a quaternion and its negative are the same rotation,
        // and Clamp keeps a rounded W just above 1 from making Acos return NaN.
        Assert.Equal(180f, 2 * MathF.Acos(Math.Clamp(MathF.Abs(halfway.W), 0f, 1f)) * 180f / MathF.PI, 2);
    }

    /// <summary>
    /// The keyed cases depend on counts and order: [1, 0.5] falls instead of rising, and two times
    /// with one position are refused with a message asking for 2 vectors, the number of times.
    /// </summary>
    [Theory]
    [InlineData("""{ "parts": [] }""", "\"parts\" must be a list of parts")]
    [InlineData("""{ "parts": [ { "mesh": { "shape": "box" } } ] }""", "\"name\" must be given")]
    [InlineData("""{ "parts": [ { "name": "a" }, { "name": "a" } ] }""", "two parts are named \"a\"")]
    [InlineData("""{ "parts": [ { "name": "a" } ], "animations": [ { "name": "x", "duration": 1, "spin": [ { "part": "b" } ] } ] }""", "\"part\" must be the name of a part")]
    [InlineData("""{ "parts": [ { "name": "a" } ], "animations": [ { "name": "x", "duration": 1, "keys": [ { "part": "a", "times": [1, 0.5] } ] } ] }""", "\"times\" must be 1 to 4096 rising times")]
    [InlineData("""{ "parts": [ { "name": "a" } ], "animations": [ { "name": "x", "duration": 1, "keys": [ { "part": "a", "times": [0, 1], "positions": [[0, 0, 0]] } ] } ] }""", "\"positions\" must be 2 vectors")]
    [InlineData("""{ "parts": [ { "name": "a", "colour": "red" } ] }""", "unknown member \"colour\"")]
    public void Model_FaultyDescription_IsRefusedSayingWhy(string json, string why)
    {
        var e = Assert.Throws<SourceFormatException>(() => ModelGenerator.Glb(json, "m.model.json"));
        Assert.Contains(why, e.Message);
    }
}
