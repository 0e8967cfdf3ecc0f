using System.Buffers.Binary;

namespace Platform.Window;

/// <summary>
/// Turns one face of a font collection (.ttc) into bytes a single-font loader accepts. Loaders that expect a plain
/// font read the table directory at offset 0, where a collection has its own header. Copying the chosen face's
/// directory (12 + 16 * numTables bytes) over the start of the file makes it look like a plain font; the table
/// offsets in that directory count from the start of the file, so they stay valid.
/// </summary>
public static class CollectionFace
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    /// <summary>Whether <paramref name="data"/> starts with a font collection header.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data)
        => data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>Number of faces in a collection (1 for a plain font).</summary>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) return 1;
        return checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]));
    }

    /// <summary>
    /// Rewrites <paramref name="data"/> in place so that face <paramref name="faceIndex"/> reads as a plain font.
    /// A plain font is left alone (face 0 only).
    /// </summary>
    /// <exception cref="InvalidDataException">The collection is truncated or the face does not exist.</exception>
    public static void ExposeFace(byte[] data, int faceIndex)
    {
        if (!IsCollection(data))
        {
            if (faceIndex != 0) throw new InvalidDataException($"A single font has no face {faceIndex}.");
            return;
        }
        int faces = FaceCount(data);
        if (faceIndex < 0 || faceIndex >= faces)
            throw new InvalidDataException($"The collection has {faces} faces; face {faceIndex} does not exist.");
        int entry = 12 + 4 * faceIndex;
        if (entry + 4 > data.Length) throw new InvalidDataException("The collection header is truncated.");
        long offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(entry));
        if (offset + 12 > data.Length) throw new InvalidDataException("The face's table directory lies outside the file.");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)offset + 4));
        int length = 12 + 16 * tables;
        if (offset + length > data.Length) throw new InvalidDataException("The face's table directory is truncated.");
        // The regions may overlap for face 0; a span copy handles that like memmove.
        data.AsSpan((int)offset, length).CopyTo(data);
    }
}
