using System.Numerics;
using Ostrel.Desk;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desktop.Desk;

/// <summary>The desk when no desk document is given: the prints of the active datasets, laid out in a grid.</summary>
public static class DefaultDesk
{
    /// <summary>Every target of the active datasets once, in activation and dataset order (the first of a name wins,
    /// as the tracker binds it), at its size from the dataset, in as many columns as give the grid the shape of the
    /// camera's frame (<paramref name="aspect"/>, width over height), so that one view from above can hold them all.</summary>
    public static DeskModel For(IReadOnlyList<IDataSet> active, float aspect = 1f)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var prints = new List<(string, Vector2)>();
        foreach (var d in active)
            foreach (var t in d.Trackables)
                if (t.Size.X > 0 && t.Size.Y > 0 && seen.Add(t.Name)) prints.Add((t.Name, t.Size));
        return DeskModel.Layout(prints, Gap, Columns(prints, aspect));
    }

    public const float Gap = 0.04f;

    /// <summary>The column count whose grid of equal cells (the largest print's) comes nearest the aspect.</summary>
    public static int Columns(IReadOnlyList<(string Name, Vector2 Size)> prints, float aspect)
    {
        if (prints.Count == 0) return 1;
        float cellW = prints.Max(p => p.Size.X) + Gap, cellH = prints.Max(p => p.Size.Y) + Gap;
        int best = 1;
        float bestMiss = float.MaxValue;
        for (int c = 1; c <= prints.Count; c++)
        {
            int rows = (prints.Count + c - 1) / c;
            float miss = MathF.Abs(MathF.Log((c * cellW - Gap) / (rows * cellH - Gap) / aspect));
            if (miss < bestMiss - 1e-6f) (best, bestMiss) = (c, miss);
        }
        return best;
    }
}
