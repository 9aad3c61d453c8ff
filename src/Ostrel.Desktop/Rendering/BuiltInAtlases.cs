/*
 * Supplies sprite atlases on request, by turning a tag into an image and an optional sheet of
 * named rectangles read from disk. Attach hooks Load into the engine's SpriteAtlases as its
 * built-in loader, so files are read when a tag is asked for, not at attach time. Load answers
 * null when the tag or its PNG gives nothing to load, but throws FormatException when a file is
 * there and its content is wrong.
 */
using System.Numerics;
using System.Text.Json;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.Desktop;

/// <summary>
/// The app's own sprite atlases, shipped beside the viewer: Assets/atlases/TAG.png with TAG.json beside it,
/// { "sprites": { "name": [x, y, width, height] } } in pixels from the top left (without it the whole image is
/// one sprite named after the tag). Tags come from content, so only plain names are looked up.
/// </summary>
internal static class BuiltInAtlases
{
    public const string Folder = "Assets/atlases";
    private const int MaxSprites = 4096;

    public static void Attach(Engine engine, string appFolder)
    {
        string folder = Path.Combine(appFolder, Folder);
        SpriteAtlases.Of(engine).BuiltInLoader = tag => Load(folder, tag);
    }

    public static SpriteAtlas? Load(string folder, string tag)
    {
        // With no dots or separators allowed, the combined path stays directly inside the folder:
        // "icons_2" passes, "../icons" gives null.
        if (tag.Length is 0 or > 64 || !tag.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return null;
        string png = Path.Combine(folder, tag + ".png");
        if (!File.Exists(png)) return null;
        var texture = Texture.FromPng(tag, File.ReadAllBytes(png)) ?? throw new FormatException($"{png} is not a PNG");
        var atlas = new SpriteAtlas(tag, texture);
        string sheet = Path.Combine(folder, tag + ".json");
        if (!File.Exists(sheet))
        {
            atlas.AddSprite(tag, Vector2.Zero, new Vector2(texture.Width, texture.Height));
            return atlas;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(sheet));
            if (!doc.RootElement.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{sheet}: \"sprites\" must be an object");
            foreach (var s in sprites.EnumerateObject())
            {
                // Checked before adding, so sprite 4096 is accepted and the next one fails the
                // whole atlas.
                if (atlas.SpriteNames.Count >= MaxSprites) throw new FormatException($"{sheet}: more than {MaxSprites} sprites");
                var r = s.Value.ValueKind == JsonValueKind.Array && s.Value.GetArrayLength() == 4 && s.Value.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number)
                    ? s.Value.EnumerateArray().Select(x => x.GetSingle()).ToArray()
                    : throw new FormatException($"{sheet}: sprite \"{s.Name}\" must be [x, y, width, height]");
                // Edges may touch the image's border: in a 256 pixel wide image, x 200 with width
                // 56 passes and width 57 throws.
                if (r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > texture.Width || r[1] + r[3] > texture.Height)
                    throw new FormatException($"{sheet}: sprite \"{s.Name}\" lies outside the {texture.Width}x{texture.Height} image");
                atlas.AddSprite(s.Name, new Vector2(r[0], r[1]), new Vector2(r[2], r[3]));
            }
        }
        catch (JsonException e) { throw new FormatException($"{sheet}: not valid JSON ({e.Message})", e); }
        // An empty "sprites" object reaches here too, without the whole-image sprite.
        return atlas;
    }
}
