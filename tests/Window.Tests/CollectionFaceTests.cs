/*
 * Checks how CollectionFace picks one face out of a font collection held in a byte array. Most
 * tests use a small synthetic collection from TwoFaceCollection, whose faces differ in table count
 * and fill byte so that a mix-up shows. The last one runs on the installed CJK font and is skipped
 * when there is none.
 */
using System.Buffers.Binary;
using Platform.Window;

namespace Window.Tests;

public sealed class CollectionFaceTests
{
    /// <summary>A collection of two faces; face i has i + 1 tables whose records are filled with the byte 0x10 + i.</summary>
    private static byte[] TwoFaceCollection()
    {
        // Room for the collection header, the two directories at 100 and 200, and untouched bytes
        // after them.
        var data = new byte[400];
        BinaryPrimitives.WriteUInt32BigEndian(data, 0x74746366); // "ttcf"
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 2);
        int[] offsets = { 100, 200 };
        for (int face = 0; face < 2; face++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12 + 4 * face), (uint)offsets[face]);
            int o = offsets[face];
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(o), 0x4F54544F); // "OTTO"
            BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(o + 4), (ushort)(face + 1));
            // Table records are 16 bytes each and follow the 12-byte header, so face 1 occupies
            // bytes 200 to 243.
            data.AsSpan(o + 12, 16 * (face + 1)).Fill((byte)(0x10 + face));
        }
        return data;
    }

    [Fact]
    public void Exposing_a_face_puts_its_table_directory_at_the_start_and_leaves_the_tables_in_place()
    {
        byte[] original = TwoFaceCollection();
        // ExposeFace changes the array in place, so a clone keeps the original for comparison.
        byte[] data = (byte[])original.Clone();
        CollectionFace.ExposeFace(data, 1);

        Assert.False(CollectionFace.IsCollection(data));
        Assert.Equal(0x4F54544Fu, BinaryPrimitives.ReadUInt32BigEndian(data));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4)));
        // Two records of 16 bytes; the value 0x11 belongs to face 1, while face 0 would give 0x10.
        Assert.All(data.AsSpan(12, 32).ToArray(), b => Assert.Equal(0x11, b));
        Assert.Equal(original.AsSpan(44).ToArray(), data.AsSpan(44).ToArray()); // everything past the directory is untouched
    }

    /// <summary>
    /// Face 1 needs bytes up to 244. A length of 230 cuts into its records, and 205 cuts into its
    /// 12-byte header, which gives a different message.
    /// </summary>
    [Theory]
    [InlineData(2, 400, "face 2 does not exist")]
    [InlineData(-1, 400, "face -1 does not exist")]
    [InlineData(1, 230, "truncated")]
    [InlineData(1, 205, "outside the file")]
    public void A_missing_face_or_a_truncated_collection_is_refused(int face, int length, string expected)
    {
        byte[] data = TwoFaceCollection().AsSpan(0, length).ToArray();
        var e = Assert.Throws<InvalidDataException>(() => CollectionFace.ExposeFace(data, face));
        Assert.Contains(expected, e.Message);
    }

    [CjkFontFact]
    public void The_installed_cjk_collection_exposes_an_open_type_face()
    {
        FontFace? face = FontLocator.FindChineseFace(CjkFontFactAttribute.Family);
        Assert.NotNull(face);
        byte[] data = File.ReadAllBytes(face!.File);
        int faces = CollectionFace.FaceCount(data);
        Assert.InRange(face.Index, 0, faces - 1);
        CollectionFace.ExposeFace(data, face.Index);
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        // OpenType files start with "OTTO" for CFF outlines or 0x00010000 for TrueType outlines.
        Assert.True(version is 0x4F54544F or 0x00010000, $"sfnt version {version:X8}");
    }
}
