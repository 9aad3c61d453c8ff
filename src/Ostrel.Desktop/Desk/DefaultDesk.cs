using System.Numerics;
using Ostrel.Desk;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desktop.Desk;

/// <summary>The desk when no desk document is given: the prints of the active datasets, laid out in a grid.</summary>
public static class DefaultDesk
{
    /// <summary>Every target of the active datasets once, in activation and dataset order (the first of a name wins,
    /// as the tracker binds it), at its size from the dataset.</summary>
    public static DeskModel For(IReadOnlyList<IDataSet> active)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var prints = new List<(string, Vector2)>();
        foreach (var d in active)
            foreach (var t in d.Trackables)
                if (t.Size.X > 0 && t.Size.Y > 0 && seen.Add(t.Name)) prints.Add((t.Name, t.Size));
        return DeskModel.Layout(prints);
    }
}
