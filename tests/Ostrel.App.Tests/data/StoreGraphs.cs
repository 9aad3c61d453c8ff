/*
 * Builds a sample store graph out of mirror types, converts mirror graphs to the store's records,
 * and renders either kind as text. Both Describe overloads feed the same private Table method, so
 * a store graph and a mirror graph with equal content give equal strings and can be compared
 * directly. The text covers the two raw strings, the three local file tables and the
 * show_finite_count table, in a fixed order.
 */
using System.Globalization;
using System.Text;
using Ostrel.App.Data;
using M = Ostrel.App.Tests.Data.Mirror;

namespace Ostrel.App.Tests.Data;

/// <summary>Sample store graphs and one text form of a graph, the same for the store's records and the mirrors.</summary>
internal static class StoreGraphs
{
    /// <summary>A graph with a bit of everything: absent and present texts, dirty entries, odd floats, non-ASCII keys.</summary>
    public static M.Persistance Sample()
    {
        // The manifest holds quotes and nested braces, while user_data_raw is null so that an
        // absent text is covered beside a present one.
        var p = new M.Persistance
        {
            manifest_raw = "{\"android\":{\"packages\":{\"city\":{\"version\":3,\"size\":12.5}}}}",
            user_data_raw = null,
        };
        p.local_files!.packages!.Add("city", 3f, 12.5f).Add("harbour", 1.5f, 0.25f, dirty: true);
        // 2.0000002f is the float right after 2, so a loss of one bit in storage would show. The
        // second key has characters of two and three bytes in UTF-8, which makes its byte length
        // differ from its character count.
        p.local_files.experiences!.Add("exp_city", 2.0000002f, 7f).Add("exp_straße_東京", -1f, float.MaxValue);
        p.local_files.dependencies!.Add("shaders", 0f, 0f, dirty: true);
        p.local_data!.show_finite_count!.Add("hint", 4f, 0f);
        return p;
    }

    /// <summary>The same graph as the store's own records.</summary>
    public static Persistance ToStore(M.Persistance m) => new()
    {
        manifest_raw = m.manifest_raw,
        user_data_raw = m.user_data_raw,
        local_files = new LocalFiles
        {
            packages = ToStore(m.local_files?.packages),
            experiences = ToStore(m.local_files?.experiences),
            dependencies = ToStore(m.local_files?.dependencies),
        },
        local_data = m.local_data is null ? null : new LocalData { show_finite_count = ToStore(m.local_data.show_finite_count) },
    };

    /// <summary>
    /// A missing table, or one lacking either list, becomes an empty store table, so that kind of
    /// null does not survive the conversion. The items list must be at least as long as the keys
    /// list, or the indexing throws.
    /// </summary>
    private static VersionDictionary ToStore(M.VersionDictionary? m)
    {
        var table = new VersionDictionary();
        if (m?._keys is null || m._items is null) return table;
        for (int i = 0; i < m._keys.Count; i++)
        {
            table.Add(m._keys[i], m._items[i].version, m._items[i].size);
            // Add takes no dirty flag, so it is set in a second step, after the entry exists; a
            // setter on an absent key does nothing.
            table.SetDirtyBit(m._keys[i], m._items[i].dirty_bit);
        }
        return table;
    }

    public static string Describe(Persistance p)
    {
        var sb = new StringBuilder();
        sb.Append("manifest=").Append(p.manifest_raw ?? "<null>").Append('\n');
        sb.Append("user=").Append(p.user_data_raw ?? "<null>").Append('\n');
        Table(sb, "packages", p.local_files.packages.keys, p.local_files.packages.items.Select(i => (i.version, i.size, i.dirty_bit)));
        Table(sb, "experiences", p.local_files.experiences.keys, p.local_files.experiences.items.Select(i => (i.version, i.size, i.dirty_bit)));
        Table(sb, "dependencies", p.local_files.dependencies.keys, p.local_files.dependencies.items.Select(i => (i.version, i.size, i.dirty_bit)));
        // A null local_data gets a line of its own, which keeps it apart from a present one with
        // an empty table ("show_finite_count:").
        if (p.local_data is null) sb.Append("local_data=<null>\n");
        else Table(sb, "show_finite_count", p.local_data.show_finite_count.keys, p.local_data.show_finite_count.items.Select(i => (i.version, i.size, i.dirty_bit)));
        return sb.ToString();
    }

    /// <summary>
    /// Unlike the conversion, this overload needs local_files, its tables and their lists to be
    /// non-null, and throws otherwise.
    /// </summary>
    public static string Describe(M.Persistance p)
    {
        var sb = new StringBuilder();
        sb.Append("manifest=").Append(p.manifest_raw ?? "<null>").Append('\n');
        sb.Append("user=").Append(p.user_data_raw ?? "<null>").Append('\n');
        Table(sb, "packages", p.local_files!.packages!);
        Table(sb, "experiences", p.local_files.experiences!);
        Table(sb, "dependencies", p.local_files.dependencies!);
        if (p.local_data is null) sb.Append("local_data=<null>\n");
        else Table(sb, "show_finite_count", p.local_data.show_finite_count!);
        return sb.ToString();
    }

    private static void Table(StringBuilder sb, string name, M.VersionDictionary t) =>
        Table(sb, name, t._keys!, t._items!.Select(i => (i.version, i.size, i.dirty_bit)));

    private static void Table(StringBuilder sb, string name, IEnumerable<string> keys, IEnumerable<(float Version, float Size, bool Dirty)> items)
    {
        sb.Append(name).Append(':');
        // Zip stops at the shorter sequence, so surplus keys or items do not appear in the text.
        // The R format writes floats so that they parse back to the same value, and the invariant
        // culture keeps the decimal point fixed: "harbour" in the sample gives "
        // harbour=1.5/0.25/dirty".
        foreach (var (key, item) in keys.Zip(items))
            sb.Append(CultureInfo.InvariantCulture, $" {key}={item.Version:R}/{item.Size:R}/{(item.Dirty ? "dirty" : "clean")}");
        sb.Append('\n');
    }
}
