/*
 * Pins down the table that maps a key to a version, a size and a dirty flag. The tests build small
 * tables through the Table helper or the writing methods, then check them by key, through the keys
 * and items lists, or by the text of ToString, which shows all three values at once. Together they
 * fix what each writing method leaves untouched and what a lookup answers for an absent key.
 */
using Ostrel.App.Data;
namespace Ostrel.App.Tests.Data;

public class VersionDictionaryTests
{
    /// <summary>
    /// Goes through Add, so repeating a key in the arguments would update the first entry's version
    /// and not make a second one.
    /// </summary>
    private static VersionDictionary Table(params (string Key, float Version, float Size)[] entries)
    {
        var t = new VersionDictionary();
        foreach (var (key, version, size) in entries) t.Add(key, version, size);
        return t;
    }

    [Fact]
    public void Add_OnPresentKey_ReplacesVersionOnly()
    {
        var t = Table(("city", 1f, 10f));
        t.SetDirtyBit("city", true);

        t.Add("city", 2f, 99f);

        // The size stays 10, not 99, and the dirty flag survives, so Add on a present key does not
        // mark it as clean.
        Assert.Equal("city - 2 (10)MiB [DIRTY]\n", t.ToString());
        // The version matches, but a dirty entry does not count as holding it until the flag is
        // cleared.
        Assert.False(t.ContainsWithVersion("city", 2f));
        t.SetDirtyBit("city", false);
        Assert.True(t.ContainsWithVersion("city", 2f));
    }

    [Theory]
    // The downloader's record: Add with size 0, the flag, and the size unless it is 0.
    [InlineData(false, 3f, true, 0f, "city - 3 (0)MiB [DIRTY]\n")]
    [InlineData(false, 3f, false, 4.5f, "city - 3 (4.5)MiB [CLEAN]\n")]
    [InlineData(true, 3f, true, 0f, "city - 3 (10)MiB [DIRTY]\n")]
    [InlineData(true, 3f, false, 4.5f, "city - 3 (4.5)MiB [CLEAN]\n")]
    public void SetEntry_GivesWhatAddThenFlagThenNonZeroSizeGive(bool present, float version, bool dirty, float size, string expected)
    {
        // Two equal tables: one takes the single SetEntry call, the other the separate steps, and
        // both must end with the same text. A size of 0 means "not known", so a present entry
        // keeps its 10 while a new one gets 0.
        var t = present ? Table(("city", 1f, 10f)) : new VersionDictionary();
        var steps = present ? Table(("city", 1f, 10f)) : new VersionDictionary();

        t.SetEntry("city", version, dirty, size);
        steps.Add("city", version, 0);
        steps.SetDirtyBit("city", dirty);
        if (size != 0) steps.SetSize("city", size);

        Assert.Equal(expected, t.ToString());
        Assert.Equal(steps.ToString(), t.ToString());
    }

    /// <summary>
    /// The comparison has no tolerance: 2.0000002f is the next float after 2 and does not match. A
    /// stored -1 is found like any other version, although -1 is also the answer for an absent key.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, false, true)]
    [InlineData(2.0000002f, 2f, false, false)]
    [InlineData(2f, 2f, true, false)]
    [InlineData(-1f, -1f, false, true)]
    public void ContainsWithVersion_NeedsExactVersionAndClean(float stored, float asked, bool dirty, bool expected)
    {
        var t = Table(("a", stored, 1f));
        t.SetDirtyBit("a", dirty);

        Assert.Equal(expected, t.ContainsWithVersion("a", asked));
    }

    [Fact]
    public void AbsentKey_ReadsAsMissing_AndSettersCreateNothing()
    {
        var t = Table(("a", 1f, 1f));

        t.SetSize("b", 5f);
        t.SetDirtyBit("b", false);

        Assert.Equal(-1f, t["b"]);
        Assert.Equal(-1f, t.GetSize("b"));
        // An absent key reads as dirty, so code that checks just the flag treats it as not ready.
        Assert.True(t.GetDirtyBit("b"));
        // Asks for the very value that the indexer returns for an absent key, which shows that
        // presence is checked as well as the version.
        Assert.False(t.ContainsWithVersion("b", -1f));
        Assert.False(t.Contains("b"));
        Assert.False(t.Remove("b"));
        Assert.Equal(["a"], t.keys);
    }

    [Fact]
    public void WritingItem_AppendsCleanEntryOrSetsVersion()
    {
        var t = new VersionDictionary();

        t["a"] = 4f;
        Assert.Equal("a - 4 (0)MiB [CLEAN]\n", t.ToString());

        t.SetSize("a", 3f);
        // Writing through the indexer changes just the version, so the size of 3 set before stays.
        t["a"] = 5f;
        Assert.Equal("a - 5 (3)MiB [CLEAN]\n", t.ToString());
    }

    [Fact]
    public void Remove_ClosesTheGap()
    {
        var t = Table(("a", 1f, 1f), ("b", 2f, 2f), ("c", 3f, 3f));

        Assert.True(t.Remove("a"));

        Assert.Equal(2, t.Count);
        Assert.Equal(["b", "c"], t.keys);
        Assert.Equal([2f, 3f], t.items.Select(i => i.version));
        // After the removal "b" has moved from index 1 to 0; the right version here shows that
        // keys and items moved together.
        Assert.Equal(2f, t["b"]);
    }

    [Fact]
    public void Keys_AreCaseSensitive_AndKeepInsertionOrder()
    {
        var t = Table(("exp", 1f, 1f), ("Exp", 2f, 2f), ("b", 3f, 3f));
        // Updating a present key keeps its place at the front and does not move it to the end.
        t.Add("exp", 9f, 9f);

        Assert.Equal(["exp", "Exp", "b"], t.keys);
        Assert.Equal(9f, t["exp"]);
        Assert.Equal(2f, t["Exp"]);
    }

    [Fact]
    public void KeysAndItems_AreTheLiveLists()
    {
        var t = new VersionDictionary();
        // Taken before the Add and checked after it, so a keys property that returned a copy would
        // fail. Callers that hold the list therefore see later changes.
        var keys = t.keys;

        t.Add("a", 1f, 1f);

        Assert.Equal(["a"], keys);
        Assert.Same(t.items, t.items);
    }

    [Fact]
    public void Enumeration_YieldsEntriesInOrder_AndCannotRestart()
    {
        var t = Table(("a", 1f, 1f), ("b", 2f, 2f));

        Assert.Equal([1f, 2f], t.Select(i => i.version));
        using var e = t.GetEnumerator();
        Assert.True(e.MoveNext());
        // Iterator-based enumerators refuse Reset, so a second pass needs a new call to
        // GetEnumerator.
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }

    /// <summary>
    /// Floats appear with up to seven significant digits: 1234567.9 rounds to 1234568, and
    /// 2.0000002 prints as 2. The text can therefore show two versions as equal that
    /// ContainsWithVersion tells apart.
    /// </summary>
    [Theory]
    [InlineData("city", 3f, 12.5f, true, "city - 3 (12.5)MiB [DIRTY]\n")]
    [InlineData("x", 2.5f, 0.1f, false, "x - 2.5 (0.1)MiB [CLEAN]\n")]
    [InlineData("x", 1234567.9f, 1e-7f, false, "x - 1234568 (1E-07)MiB [CLEAN]\n")]
    [InlineData("x", 2.0000002f, -1f, false, "x - 2 (-1)MiB [CLEAN]\n")]
    public void ToString_WritesOneLinePerEntry_InGeneralFormat(string key, float version, float size, bool dirty, string expected)
    {
        var t = Table((key, version, size));
        t.SetDirtyBit(key, dirty);

        Assert.Equal(expected, t.ToString());
    }

    [Fact]
    public void ToString_OfEmptyTable_IsEmpty() => Assert.Equal("", new VersionDictionary().ToString());
}
