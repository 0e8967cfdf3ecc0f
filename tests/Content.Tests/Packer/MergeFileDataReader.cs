/*
 * Decodes a merged code file into its name and image pairs and, on the way, asserts the type
 * names, comparer and version of the serialized dictionary. Because the checks sit inside Read, a
 * test that calls it also fails when the record shape is wrong, even if the pairs could be read.
 */
using System.Formats.Nrbf;

namespace Content.Tests.Packer;

/// <summary>Reads a packed code file back with the platform's MS-NRBF decoder, the way the code stage does.</summary>
public static class MergeFileDataReader
{
    public static List<KeyValuePair<string, byte[]>> Read(byte[] nrbf)
    {
        using var ms = new MemoryStream(nrbf);
        ClassRecord root = NrbfDecoder.DecodeClassRecord(ms);
        Assert.Equal("MergeFileData", root.TypeName.FullName);
        Assert.Equal("HotUpdate.Runtime", root.TypeName.AssemblyName!.Name);
        ClassRecord data = root.GetClassRecord("data")!;
        Assert.StartsWith("System.Collections.Generic.Dictionary`2", data.TypeName.FullName);
        Assert.Equal("System.Collections.Generic.GenericEqualityComparer`1", data.GetClassRecord("Comparer")!.TypeName.GetGenericTypeDefinition().FullName);
        // The version must equal the number of stored pairs, so two modules give 2. An empty
        // dictionary is written without the KeyValuePairs member, hence the expected 0 and the
        // early return below.
        Assert.Equal(data.HasMember("KeyValuePairs") ? data.GetArrayRecord("KeyValuePairs")!.Lengths[0] : 0, data.GetInt32("Version"));
        var result = new List<KeyValuePair<string, byte[]>>();
        if (!data.HasMember("KeyValuePairs")) return result;
        var pairs = (SZArrayRecord<SerializationRecord>)data.GetArrayRecord("KeyValuePairs")!;
        foreach (SerializationRecord? record in pairs.GetArray())
        {
            var pair = (ClassRecord)record!;
            var value = (SZArrayRecord<byte>)pair.GetArrayRecord("value")!;
            result.Add(new(pair.GetString("key")!, value.GetArray()));
        }
        return result;
    }
}
