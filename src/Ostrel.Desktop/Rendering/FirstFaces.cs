using System.Text.Json;
using Ostrel.Platform.UI;

namespace Ostrel.Desktop;

/// <summary>
/// The faces and sizes the first scene's labels are drawn at, read from its document before the engine has built
/// it, so that they can be rasterised while the window opens. A guess at worst: a size it gets wrong is
/// rasterised when first drawn, as any other.
/// </summary>
internal static class FirstFaces
{
    public static List<(FontWeight Weight, float Pixels)> Of(string scenePath, int screenWidth, int screenHeight)
    {
        var labels = new List<(FontWeight, float)>();
        float scale = 1;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(scenePath));
            if (doc.RootElement.TryGetProperty("objects", out var objects)) Walk(objects, labels, ref scale, screenWidth, screenHeight);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            return [];
        }
        return labels.Select(l => (l.Item1, l.Item2 * scale)).Distinct().ToList();
    }

    private static void Walk(JsonElement objects, List<(FontWeight, float)> labels, ref float scale, int w, int h)
    {
        if (objects.ValueKind != JsonValueKind.Array) return;
        foreach (var o in objects.EnumerateArray())
        {
            if (o.ValueKind != JsonValueKind.Object) continue;
            if (o.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
                foreach (var c in components.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var type)) continue;
                    if (type.ValueEquals("Canvas") && c.TryGetProperty("referenceResolution", out var reference)
                        && reference.ValueKind == JsonValueKind.Array && reference.GetArrayLength() == 2)
                    {
                        float match = c.TryGetProperty("matchWidthOrHeight", out var m) ? m.GetSingle() : 0;
                        // The canvas scaler's blend of the width's and the height's ratio.
                        scale = MathF.Exp(float.Lerp(MathF.Log(w / reference[0].GetSingle()), MathF.Log(h / reference[1].GetSingle()), match));
                    }
                    else if (type.ValueEquals("TextLabel"))
                    {
                        float size = c.TryGetProperty("fontSize", out var fs) ? fs.GetSingle() : 36f;
                        var weight = c.TryGetProperty("fontWeight", out var fw) && Enum.TryParse<FontWeight>(fw.GetString(), out var parsed) ? parsed : FontWeight.Regular;
                        labels.Add((weight, size));
                    }
                }
            if (o.TryGetProperty("children", out var children)) Walk(children, labels, ref scale, w, h);
        }
    }
}
