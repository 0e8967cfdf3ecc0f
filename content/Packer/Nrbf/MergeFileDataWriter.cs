namespace Packer.Nrbf;

/// <summary>
/// Writes the packed code file: an MS-NRBF stream whose root is a <c>MergeFileData</c> (library "HotUpdate.Runtime")
/// with one member <c>data</c>, a Dictionary&lt;string, byte[]&gt; of module name to module image in its standard
/// serialised form (Version, Comparer, HashSize and, when not empty, KeyValuePairs). Entries keep the order given.
/// </summary>
public static class MergeFileDataWriter
{
    /// <summary>Class name of the root record.</summary>
    public const string ClassName = "MergeFileData";
    /// <summary>Library of the root record.</summary>
    public const string LibraryName = "HotUpdate.Runtime, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private static readonly string s_string = $"[System.String, {CoreLibrary}]";
    private static readonly string s_bytes = $"[System.Byte[], {CoreLibrary}]";

    /// <summary>The dictionary's type name.</summary>
    public static readonly string DictionaryTypeName = $"System.Collections.Generic.Dictionary`2[{s_string},{s_bytes}]";
    /// <summary>The type name of the dictionary's comparer record.</summary>
    public static readonly string ComparerTypeName = $"System.Collections.Generic.GenericEqualityComparer`1[{s_string}]";
    /// <summary>The type name of one key-value pair.</summary>
    public static readonly string PairTypeName = $"System.Collections.Generic.KeyValuePair`2[{s_string},{s_bytes}]";

    /// <summary>The stream's bytes for <paramref name="modules"/> (module name and image, in load order).</summary>
    public static byte[] ToBytes(IReadOnlyList<KeyValuePair<string, byte[]>> modules)
    {
        using var ms = new MemoryStream();
        Write(ms, modules);
        return ms.ToArray();
    }

    /// <summary>Writes the stream for <paramref name="modules"/> to <paramref name="output"/>.</summary>
    public static void Write(Stream output, IReadOnlyList<KeyValuePair<string, byte[]>> modules)
    {
        ArgumentNullException.ThrowIfNull(modules);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, image) in modules)
        {
            if (name == null || image == null) throw new ArgumentException("A module needs a name and an image.", nameof(modules));
            if (!names.Add(name)) throw new ArgumentException($"Module \"{name}\" is listed twice.", nameof(modules));
        }

        const int rootId = 1, libraryId = 2, dictionaryId = 3, comparerId = 4, pairsId = 5;
        int nextId = 6;
        using var w = new NrbfRecordWriter(output);
        w.Header(rootId);
        w.Library(libraryId, LibraryName);
        w.ClassWithMembersAndTypes(rootId, ClassName, new[] { NrbfMember.SystemClass("data", DictionaryTypeName) }, libraryId);
        w.MemberReference(dictionaryId);

        var dictionaryMembers = new List<NrbfMember>
        {
            NrbfMember.Int32("Version"),
            NrbfMember.SystemClass("Comparer", ComparerTypeName),
            NrbfMember.Int32("HashSize"),
        };
        if (modules.Count > 0) dictionaryMembers.Add(NrbfMember.SystemClass("KeyValuePairs", PairTypeName + "[]"));
        w.SystemClassWithMembersAndTypes(dictionaryId, DictionaryTypeName, dictionaryMembers);
        w.Int32(modules.Count);
        w.MemberReference(comparerId);
        w.Int32(HashSizeFor(modules.Count));
        if (modules.Count > 0) w.MemberReference(pairsId);

        w.SystemClassWithMembersAndTypes(comparerId, ComparerTypeName, Array.Empty<NrbfMember>());

        if (modules.Count > 0)
        {
            w.SystemClassArray(pairsId, modules.Count, PairTypeName);
            var imageIds = new int[modules.Count];
            int pairMetadataId = 0;
            for (int i = 0; i < modules.Count; i++)
            {
                int pairId = nextId++;
                if (i == 0)
                {
                    pairMetadataId = pairId;
                    w.SystemClassWithMembersAndTypes(pairId, PairTypeName, new[] { NrbfMember.String("key"), NrbfMember.Bytes("value") });
                }
                else
                {
                    w.ClassWithId(pairId, pairMetadataId);
                }
                w.ObjectString(nextId++, modules[i].Key);
                imageIds[i] = nextId++;
                w.MemberReference(imageIds[i]);
            }
            for (int i = 0; i < modules.Count; i++) w.ByteArray(imageIds[i], modules[i].Value);
        }
        w.MessageEnd();
    }

    /// <summary>The bucket count a dictionary grown one entry at a time ends with (0 when empty).</summary>
    internal static int HashSizeFor(int count)
    {
        if (count == 0) return 0;
        int size = 3;
        while (count > size) size = NextPrime(2 * size);
        return size;
    }

    private static int NextPrime(int min)
    {
        for (int n = min | 1; ; n += 2)
        {
            bool prime = true;
            for (int d = 3; d * d <= n; d += 2)
                if (n % d == 0) { prime = false; break; }
            if (prime) return n;
        }
    }
}
