namespace Ostrel.App.Data;

/// <summary>
/// The names and limits of the store files (prefs.dat, build_info.dat): MS-NRBF graphs of the store's own
/// classes, recorded without a namespace under one app library, with the two lists as the standard library's
/// generic list.
/// </summary>
public static class StoreFileFormat
{
    /// <summary>The library under which the writer records the app classes; readers accept any.</summary>
    public const string AppLibrary = "Ostrel.App, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public const string ListOfString = "System.Collections.Generic.List`1[[System.String, " + CoreLibrary + "]]";
    public const string ListOfVersionItem = "System.Collections.Generic.List`1[[VersionItem, " + AppLibrary + "]]";
    public const string GenericList = "System.Collections.Generic.List`1";

    /// <summary>
    /// A store of 10,000 entries per table is under 2 MiB. Decoding takes memory in proportion to the bytes (about
    /// twenty times at worst), so this bound is also the bound on what a hostile file can make the reader take.
    /// </summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Bound on any one list's backing array, checked before anything is allocated for it.</summary>
    public const int MaxListLength = 1 << 20;

    /// <summary>Names under which the standard library's types may be recorded (old and current).</summary>
    internal static bool IsCoreLibrary(string? libraryName) =>
        libraryName is "mscorlib" or "System.Private.CoreLib";

    internal enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ArraySingleString = 17,
    }

    internal enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        SystemClass = 3,
        Class = 4,
        StringArray = 6,
    }

    internal enum PrimitiveType : byte
    {
        Boolean = 1,
        Int32 = 8,
        Single = 11,
    }
}
