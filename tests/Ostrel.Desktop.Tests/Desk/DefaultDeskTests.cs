/*
 * Checks the desk laid out when no desk document is given: which prints it takes from the datasets
 * and how many columns it gives them.
 */
using System.Numerics;
using Ostrel.Desk.Tests;
using Ostrel.Desktop.Desk;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desktop.Tests.Desk;

public sealed class DefaultDeskTests : IDisposable
{
    private readonly DatasetFiles _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Asserts the load, so a bad dataset file is not mistaken for a layout error.
    /// </summary>
    private IDataSet Loaded(string name, params (string, Vector2)[] targets)
    {
        var d = new DataSet();
        Assert.True(d.Load(_files.Write(name, targets)));
        return d;
    }

    [Fact]
    public void Prints_AreTheTargetsOfTheActiveDatasetsOnce_AtTheirSizes()
    {
        var a = Loaded("a", ("card", new Vector2(0.15f, 0.1f)), ("poster", new Vector2(0.21f, 0.297f)));
        var b = Loaded("b", ("poster", new Vector2(0.5f, 0.5f)), ("map", new Vector2(0.25f, 0.176f)));

        // "poster" is in both sets with different sizes; the first set's size and place in the
        // order win.
        var desk = DefaultDesk.For([a, b]);

        Assert.Equal([("card", new Vector2(0.15f, 0.1f)), ("poster", new Vector2(0.21f, 0.297f)), ("map", new Vector2(0.25f, 0.176f))],
            desk.Prints.Select(p => (p.Name, p.Size)));
    }

    [Theory]
    [InlineData(24, 0.5625f, 4)]
    [InlineData(24, 1.7778f, 7)]
    [InlineData(24, 1f, 5)]
    [InlineData(1, 0.5625f, 1)]
    public void Columns_GiveTheGridTheFramesShape(int count, float aspect, int columns)
    {
        // For 24 prints and a 0.5625 frame, 4 columns by 6 rows measure 1.00 by 1.78 m before any
        // gaps, a ratio of 0.56.
        var prints = Enumerable.Range(0, count).Select(i => ($"p{i}", new Vector2(0.25f, 0.297f))).ToList();

        Assert.Equal(columns, DefaultDesk.Columns(prints, aspect));
    }
}
