using System.Numerics;

namespace Ostrel.Desk;

/// <summary>The table top and the prints on it; the desk never moves.</summary>
public sealed class DeskModel
{
    private readonly Dictionary<string, DeskPrint> _byName;

    public DeskModel(Vector2 surface, IReadOnlyList<DeskPrint> prints)
    {
        Surface = surface;
        Prints = prints;
        _byName = new Dictionary<string, DeskPrint>(StringComparer.Ordinal);
        foreach (var p in prints)
            if (!_byName.TryAdd(p.Name, p)) throw new ArgumentException($"print \"{p.Name}\" lies on the desk twice");
    }

    /// <summary>The table top's width (x) and depth (z) in metres, centred on the origin.</summary>
    public Vector2 Surface { get; }
    public IReadOnlyList<DeskPrint> Prints { get; }

    public DeskPrint? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>
    /// The default desk: the prints in rows of <paramref name="columns"/> (a near-square grid when 0), unturned,
    /// <paramref name="gap"/> metres apart, the grid centred on the desk, which leaves a margin round it.
    /// </summary>
    public static DeskModel Layout(IEnumerable<(string Name, Vector2 Size)> prints, float gap = 0.04f, int columns = 0, float margin = 0.15f)
    {
        var list = prints.ToList();
        if (list.Count == 0) return new DeskModel(new Vector2(1.2f, 0.8f), []);
        if (columns <= 0) columns = (int)MathF.Ceiling(MathF.Sqrt(list.Count));
        int rows = (list.Count + columns - 1) / columns;
        float cellW = list.Max(p => p.Size.X) + gap, cellH = list.Max(p => p.Size.Y) + gap;
        float gridW = columns * cellW - gap, gridH = rows * cellH - gap;
        var placed = new List<DeskPrint>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            int col = i % columns, row = i / columns;
            // Row 0 is the far row (+z), so the list reads like a page from the usual viewpoint.
            float x = -gridW / 2 + col * cellW + (cellW - gap) / 2;
            float z = gridH / 2 - row * cellH - (cellH - gap) / 2;
            placed.Add(new DeskPrint(list[i].Name, list[i].Size, new Vector2(x, z), 0f));
        }
        return new DeskModel(new Vector2(gridW + 2 * margin, gridH + 2 * margin), placed);
    }
}
