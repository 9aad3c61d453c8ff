/*
 * Lets BinaryFormatter write and read store graphs without touching the store's own classes. A
 * Persistance holds LocalFiles and LocalData, whose tables are VersionDictionary objects made of
 * two parallel lists. When a graph is written, StoreNameBinder.BindToName replaces the mirror type
 * names with the recorded ones; on reading, BindToType turns recorded names back into mirror
 * types. Both directions must agree on the same set of names, so a new mirror type needs a place
 * in each.
 */
#pragma warning disable SYSLIB0050 // the peer is the obsolete formatter on purpose
using System.Runtime.Serialization;

// Stand-ins for the store's classes with the same fields, for BinaryFormatter (the independent peer) to write and
// read. The binder records them under the store's names: no namespace, an app library of the test's choosing,
// and the lists under a chosen standard library name.
namespace Ostrel.App.Tests.Data.Mirror
{
    [Serializable]
    public sealed class Persistance
    {
        /// <summary>
        /// The formatter records fields under their names, so renaming a field here changes the
        /// bytes and breaks the match with the store's records.
        /// </summary>
        public string? manifest_raw;
        public string? user_data_raw;
        /// <summary>
        /// The initialisers give a new graph empty tables, and the nullable types let a test set
        /// null to record an absent object.
        /// </summary>
        public LocalFiles? local_files = new();
        public LocalData? local_data = new();
    }

    /// <summary>The record as an older file has it: no local_data member (recorded as Persistance).</summary>
    [Serializable]
    public sealed class PersistanceWithoutLocalData
    {
        public string? manifest_raw;
        public string? user_data_raw;
        public LocalFiles local_files = new();
    }

    [Serializable]
    public sealed class LocalFiles
    {
        public VersionDictionary? packages = new();
        public VersionDictionary? experiences = new();
        public VersionDictionary? dependencies = new();
    }

    [Serializable]
    public sealed class LocalData
    {
        public VersionDictionary? show_finite_count = new();
    }

    [Serializable]
    public sealed class VersionDictionary
    {
        /// <summary>
        /// Parallel lists: _items[i] belongs to _keys[i]. They are open fields, so code that
        /// changes one directly must keep the other in step.
        /// </summary>
        public List<string>? _keys = new();
        public List<VersionItem>? _items = new();

        /// <summary>
        /// Appends without looking for the key, so a repeated key gives two entries, where the
        /// store's table would update the first. Returns the table so that calls can be chained.
        /// </summary>
        public VersionDictionary Add(string key, float version, float size, bool dirty = false)
        {
            _keys!.Add(key);
            _items!.Add(new VersionItem { version = version, size = size, dirty_bit = dirty });
            return this;
        }
    }

    [Serializable]
    public sealed class VersionItem
    {
        public bool dirty_bit;
        public float version;
        public float size;
    }

    [Serializable]
    public sealed class BuildInfo
    {
        public int build_number;
    }

    /// <summary>A class that is not the store's, for wrong-root cases.</summary>
    [Serializable]
    public sealed class Stranger
    {
        public string? manifest_raw;
    }

    /// <summary>Maps the mirror types to the store's recorded names and back.</summary>
    public sealed class StoreNameBinder : SerializationBinder
    {
        public const string MscorlibName = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
        public const string CoreLibName = "System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e";

        /// <summary>
        /// Serves both directions, matched by simple type name, so the names in it must differ from
        /// one another. PersistanceWithoutLocalData is left out because its recorded name belongs
        /// to Persistance.
        /// </summary>
        private static readonly Type[] MirrorTypes =
            [typeof(Persistance), typeof(LocalFiles), typeof(LocalData), typeof(VersionDictionary), typeof(VersionItem), typeof(BuildInfo), typeof(Stranger)];

        public StoreNameBinder(string appLibrary, string systemLibrary = MscorlibName)
        {
            AppLibrary = appLibrary;
            SystemLibrary = systemLibrary;
        }

        public string AppLibrary { get; }
        public string SystemLibrary { get; }

        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            // Needs its own case, as its type name differs from the name to record. A file written
            // from it reads back as Persistance, since BindToType knows that name just for the
            // full class.
            if (serializedType == typeof(PersistanceWithoutLocalData))
            {
                assemblyName = AppLibrary;
                typeName = "Persistance";
            }
            else if (MirrorTypes.Contains(serializedType))
            {
                assemblyName = AppLibrary;
                typeName = serializedType.Name;
            }
            else if (serializedType == typeof(VersionItem[]))
            {
                // A List keeps its elements in an array that is recorded with it, so the array
                // type needs a store name too.
                assemblyName = AppLibrary;
                typeName = "VersionItem[]";
            }
            else if (serializedType == typeof(List<VersionItem>))
            {
                assemblyName = SystemLibrary;
                // The element type's library sits inside the list's name, so an appLibrary of
                // "App" gives "System.Collections.Generic.List`1[[VersionItem, App]]".
                typeName = $"System.Collections.Generic.List`1[[VersionItem, {AppLibrary}]]";
            }
            else if (serializedType == typeof(List<string>))
            {
                assemblyName = SystemLibrary;
                typeName = $"System.Collections.Generic.List`1[[System.String, {SystemLibrary}]]";
            }
            else
            {
                // Null for both leaves the formatter to record the type under its default names.
                assemblyName = null;
                typeName = null;
            }
        }

        /// <summary>
        /// The library name plays no part in the match and appears just in the error text, so files
        /// recorded under different library names bind alike.
        /// </summary>
        public override Type BindToType(string assemblyName, string typeName)
        {
            foreach (var t in MirrorTypes)
                if (typeName == t.Name) return t;
            if (typeName == "VersionItem[]") return typeof(VersionItem[]);
            // Compares up to the comma after the element name, because what follows is the library
            // name, which varies with the binder's settings.
            if (typeName.StartsWith("System.Collections.Generic.List`1[[VersionItem,", StringComparison.Ordinal)) return typeof(List<VersionItem>);
            if (typeName.StartsWith("System.Collections.Generic.List`1[[System.String,", StringComparison.Ordinal)) return typeof(List<string>);
            throw new SerializationException($"not a store type: {typeName}, {assemblyName}");
        }
    }
}
