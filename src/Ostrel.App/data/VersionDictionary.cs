using System.Collections;
using System.Globalization;
using System.Text;

namespace Ostrel.App.Data;

/// <summary>
/// Ordered table bundle name → version, size in MiB and dirty flag. Keys are compared exactly and keep the order
/// in which they were first added; -1 stands for an absent version or size. Stored inside prefs.dat, so the two
/// lists are the whole state. The downloader's thread and the main thread both change the local tables while
/// saves run on either: every operation holds the table's lock, and a save copies the table under it.
/// </summary>
public sealed class VersionDictionary : IEnumerable<VersionItem>
{
    private readonly List<string> _keys;
    private readonly List<VersionItem> _items;
    private readonly object _gate = new();

    public VersionDictionary()
    {
        _keys = new List<string>();
        _items = new List<VersionItem>();
    }

    /// <summary>Takes over two parallel lists (used by the store reader, which has checked them).</summary>
    internal VersionDictionary(List<string> keys, List<VersionItem> items)
    {
        if (keys.Count != items.Count) throw new ArgumentException("keys and items differ in length");
        _keys = keys;
        _items = items;
    }

    /// <summary>The live key list; reading or changing it directly bypasses the table's lock.</summary>
    public List<string> keys => _keys;

    /// <summary>The live entry list; element i belongs to key i.</summary>
    public List<VersionItem> items => _items;

    public int Count
    {
        get { lock (_gate) return _keys.Count; }
    }

    /// <summary>The entry's version, or -1 when absent; writing an absent key appends it (size 0, clean).</summary>
    public float this[string key]
    {
        get
        {
            lock (_gate)
            {
                int i = IndexOf(key);
                return i < 0 ? -1f : _items[i].version;
            }
        }
        set
        {
            lock (_gate)
            {
                int i = IndexOf(key);
                if (i < 0) Append(key, new VersionItem(value, false, 0f));
                else _items[i].version = value;
            }
        }
    }

    /// <summary>Appends a clean entry, or on a present key replaces the version only.</summary>
    public void Add(string key, float version, float size)
    {
        lock (_gate)
        {
            int i = IndexOf(key);
            if (i < 0) Append(key, new VersionItem(version, false, size));
            else _items[i].version = version;
        }
    }

    /// <summary>
    /// <see cref="Add"/> with a size of 0, then the dirty flag, then the size unless it is 0, in one step: a save on
    /// another thread sees the entry as it was or as it becomes, never a new version under the old flag.
    /// </summary>
    public void SetEntry(string key, float version, bool dirty_bit, float size)
    {
        lock (_gate)
        {
            int i = IndexOf(key);
            if (i < 0)
            {
                Append(key, new VersionItem(version, dirty_bit, size));
                return;
            }
            var item = _items[i];
            item.version = version;
            item.dirty_bit = dirty_bit;
            if (size != 0) item.size = size;
        }
    }

    public bool Remove(string key)
    {
        lock (_gate)
        {
            int i = IndexOf(key);
            if (i < 0) return false;
            _keys.RemoveAt(i);
            _items.RemoveAt(i);
            return true;
        }
    }

    public float GetSize(string key)
    {
        lock (_gate)
        {
            int i = IndexOf(key);
            return i < 0 ? -1f : _items[i].size;
        }
    }

    public void SetSize(string key, float size)
    {
        lock (_gate)
        {
            int i = IndexOf(key);
            if (i >= 0) _items[i].size = size;
        }
    }

    /// <summary>An absent bundle counts as dirty: there is no clean copy of it.</summary>
    public bool GetDirtyBit(string key)
    {
        lock (_gate)
        {
            int i = IndexOf(key);
            return i < 0 || _items[i].dirty_bit;
        }
    }

    public void SetDirtyBit(string key, bool flag)
    {
        lock (_gate)
        {
            int i = IndexOf(key);
            if (i >= 0) _items[i].dirty_bit = flag;
        }
    }

    /// <summary>True only for a clean entry at exactly this version.</summary>
    public bool ContainsWithVersion(string key, float version)
    {
        lock (_gate)
        {
            int i = IndexOf(key);
            // Exact float equality on purpose: any other version means another file.
            return i >= 0 && _items[i].version == version && !_items[i].dirty_bit;
        }
    }

    public bool Contains(string key)
    {
        lock (_gate) return IndexOf(key) >= 0;
    }

    /// <summary>Yields the entries (not the keys) in table order.</summary>
    public IEnumerator<VersionItem> GetEnumerator()
    {
        // An iterator: its Reset throws, so an enumeration cannot be restarted.
        for (int i = 0; TryGetItem(i, out var item); i++) yield return item;
    }

    /// <summary>Takes the lock of this table for a save that copies several tables as one picture.</summary>
    internal void Enter() => Monitor.Enter(_gate);

    internal void Exit() => Monitor.Exit(_gate);

    /// <summary>Copies the entries' values; the caller holds the table's lock (<see cref="Enter"/>).</summary>
    internal TableSnapshot CopyHeld()
    {
        var keys = _keys.ToArray();
        var items = new TableSnapshot.Entry[_items.Count];
        for (int i = 0; i < items.Length; i++)
            items[i] = _items[i] is { } item ? new(item.dirty_bit, item.version, item.size, true) : default;
        return new TableSnapshot(keys, items);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString()
    {
        var sb = new StringBuilder();
        lock (_gate)
        {
            for (int i = 0; i < _keys.Count; i++)
            {
                var item = _items[i];
                sb.Append(CultureInfo.InvariantCulture, $"{_keys[i]} - {FormatNumber(item.version)} ({FormatNumber(item.size)})MiB [{(item.dirty_bit ? "DIRTY" : "CLEAN")}]\n");
            }
        }
        return sb.ToString();
    }

    /// <summary>General format with at most 7 significant digits: 3 → "3", 2.5 → "2.5".</summary>
    internal static string FormatNumber(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    private bool TryGetItem(int index, out VersionItem item)
    {
        lock (_gate)
        {
            item = index < _items.Count ? _items[index] : null!;
            return index < _items.Count;
        }
    }

    private int IndexOf(string key) => _keys.IndexOf(key);

    private void Append(string key, VersionItem item)
    {
        _keys.Add(key);
        _items.Add(item);
    }
}
