using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.Desktop.Tests.Rendering;

public sealed class BuiltInAtlasesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ostrel-atlas-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // A 4 × 2 PNG, written by the library the viewer draws with.
    private void Png(string name)
    {
        var image = Raylib_cs.Raylib.GenImageColor(4, 2, Raylib_cs.Color.Red);
        Assert.True(Raylib_cs.Raylib.ExportImage(image, Path.Combine(_folder, name + ".png")));
        Raylib_cs.Raylib.UnloadImage(image);
    }

    [Fact]
    public void Load_ReadsTheAtlasAndItsSprites()
    {
        Png("icons");
        File.WriteAllText(Path.Combine(_folder, "icons.json"), """{ "sprites": { "star": [0, 0, 2, 2], "ring": [2, 0, 2, 2] } }""");
        var atlas = BuiltInAtlases.Load(_folder, "icons")!;
        Assert.Equal((4, 2), (atlas.Texture.Width, atlas.Texture.Height));
        Assert.Equal((new Vector2(2, 0), new Vector2(2, 2)), atlas.FindSprite("ring"));
    }

    [Fact]
    public void Load_WithoutSheet_IsOneSpriteOfTheWholeImage()
    {
        Png("badge");
        Assert.Equal((Vector2.Zero, new Vector2(4, 2)), BuiltInAtlases.Load(_folder, "badge")!.FindSprite("badge"));
    }

    [Theory]
    [InlineData("../icons")]
    [InlineData("/etc/passwd")]
    [InlineData("a.b")]
    [InlineData("")]
    [InlineData("missing")]
    public void Load_TagThatIsNoPlainNameOrHasNoFile_GivesNone(string tag)
    {
        Png("icons");
        Assert.Null(BuiltInAtlases.Load(_folder, tag));
    }

    [Theory]
    [InlineData("""{ "sprites": { "star": [0, 0, 8, 2] } }""", "outside the 4x2 image")]
    [InlineData("""{ "sprites": { "star": "all" } }""", "must be [x, y, width, height]")]
    [InlineData("""{ "sprite": {} }""", "\"sprites\" must be an object")]
    [InlineData("""{ "sprites": """, "not valid JSON")]
    public void Load_BrokenSheet_SaysWhatIsWrong(string json, string why)
    {
        Png("icons");
        File.WriteAllText(Path.Combine(_folder, "icons.json"), json);
        Assert.Contains(why, Assert.Throws<FormatException>(() => BuiltInAtlases.Load(_folder, "icons")).Message);
    }

    [Fact]
    public void Attached_AnAtlasRequestIsAnsweredFromTheFolder_AndABrokenOneIsAnErrorLine()
    {
        Png("icons");
        File.WriteAllText(Path.Combine(_folder, "broken.png"), "not a png");
        using var engine = new Engine(new ManualClock());
        var log = new RecordingLogSink();
        engine.Log.AddSink(log);
        SpriteAtlases.Of(engine).BuiltInLoader = tag => BuiltInAtlases.Load(_folder, tag);
        Assert.NotNull(SpriteAtlases.Of(engine).LoadBuiltIn("icons"));
        Assert.Null(SpriteAtlases.Of(engine).LoadBuiltIn("broken"));
        Assert.Contains(log.Lines, l => l.Contains("Sprite atlas 'broken' could not be read"));
    }
}
