using System;
using System.Collections.Generic;
using System.Formats.Nrbf;
using System.IO;

/// <summary>
/// Reads the packed code file: an MS-NRBF stream whose root object is a <see cref="MergeFileData"/> with its map in
/// the standard serialised form of a string-to-bytes dictionary. Only data is read; no type named in the stream is
/// ever created.
/// </summary>
internal static class MergeFileDataReader
{
    /// <summary>The record in <paramref name="stream"/>, or null when its root object is not a <see cref="MergeFileData"/>.</summary>
    /// <exception cref="System.Runtime.Serialization.SerializationException">The stream is not valid MS-NRBF.</exception>
    /// <exception cref="InvalidDataException">The map is not a string-to-bytes dictionary.</exception>
    public static MergeFileData? Read(Stream stream)
    {
        SerializationRecord root = NrbfDecoder.Decode(stream, leaveOpen: true);
        if (root is not ClassRecord record || record.TypeName.FullName != nameof(MergeFileData)) return null;
        var merged = new MergeFileData();
        if (!record.HasMember("data") || record.GetClassRecord("data") is not ClassRecord map) return merged;
        merged.data = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (!map.HasMember("KeyValuePairs")) return merged;
        if (map.GetArrayRecord("KeyValuePairs") is not SZArrayRecord<SerializationRecord> pairs)
            throw new InvalidDataException("core.bytes: the module map is not a dictionary of names and images.");
        foreach (SerializationRecord? item in pairs.GetArray())
        {
            if (item is not ClassRecord pair || pair.GetString("key") is not string name
                || pair.GetArrayRecord("value") is not SZArrayRecord<byte> image)
                throw new InvalidDataException("core.bytes: a module entry has no name or no image.");
            merged.data[name] = image.GetArray();
        }
        return merged;
    }
}
