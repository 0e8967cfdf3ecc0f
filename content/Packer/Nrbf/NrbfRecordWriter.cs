using System.Text;

namespace Packer.Nrbf;

/// <summary>Kinds of member types in a class record's member type information.</summary>
public enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>Primitive type codes of the format.</summary>
public enum NrbfPrimitiveType : byte
{
    Boolean = 1,
    Byte = 2,
    Int32 = 8,
    Int64 = 9,
    String = 18,
}

/// <summary>One member of a class record: its name, its binary type and the extra type information that goes with it
/// (a primitive type for primitives and primitive arrays, a type name for system classes, a type name and library id
/// for classes).</summary>
public sealed record NrbfMember(string Name, NrbfBinaryType Type, NrbfPrimitiveType Primitive = 0, string? ClassName = null, int LibraryId = 0)
{
    public static NrbfMember Int32(string name) => new(name, NrbfBinaryType.Primitive, NrbfPrimitiveType.Int32);
    public static NrbfMember String(string name) => new(name, NrbfBinaryType.String);
    public static NrbfMember Bytes(string name) => new(name, NrbfBinaryType.PrimitiveArray, NrbfPrimitiveType.Byte);
    public static NrbfMember SystemClass(string name, string className) => new(name, NrbfBinaryType.SystemClass, ClassName: className);
}

/// <summary>
/// Writes the records of the published binary serialisation format (MS-NRBF), one call per record, in the order the
/// caller gives. Member values follow their class record; referenced objects are written later as records of their
/// own, as the old runtime formatter did (readers refuse arrays written inline as member values).
/// </summary>
public sealed class NrbfRecordWriter : IDisposable
{
    private readonly BinaryWriter _w;

    /// <summary>Writes to <paramref name="output"/>, leaving it open.</summary>
    public NrbfRecordWriter(Stream output) => _w = new BinaryWriter(output, new UTF8Encoding(false), leaveOpen: true);

    /// <summary>The serialisation header: the root object's id, then format version 1.0.</summary>
    public void Header(int rootId)
    {
        _w.Write((byte)0);
        _w.Write(rootId);
        _w.Write(-1);
        _w.Write(1);
        _w.Write(0);
    }

    /// <summary>A library (assembly) record that later class records refer to by id.</summary>
    public void Library(int libraryId, string name)
    {
        _w.Write((byte)12);
        _w.Write(libraryId);
        _w.Write(name);
    }

    /// <summary>A class of a library with its member names and types; the member values must follow.</summary>
    public void ClassWithMembersAndTypes(int objectId, string className, IReadOnlyList<NrbfMember> members, int libraryId)
    {
        _w.Write((byte)5);
        ClassInfoAndTypes(objectId, className, members);
        _w.Write(libraryId);
    }

    /// <summary>A class of the system library with its member names and types; the member values must follow.</summary>
    public void SystemClassWithMembersAndTypes(int objectId, string className, IReadOnlyList<NrbfMember> members)
    {
        _w.Write((byte)4);
        ClassInfoAndTypes(objectId, className, members);
    }

    /// <summary>Another object of a class already described by the record <paramref name="metadataId"/>.</summary>
    public void ClassWithId(int objectId, int metadataId)
    {
        _w.Write((byte)1);
        _w.Write(objectId);
        _w.Write(metadataId);
    }

    /// <summary>A string object.</summary>
    public void ObjectString(int objectId, string value)
    {
        _w.Write((byte)6);
        _w.Write(objectId);
        _w.Write(value);
    }

    /// <summary>A reference to an object written elsewhere in the stream.</summary>
    public void MemberReference(int idRef)
    {
        _w.Write((byte)9);
        _w.Write(idRef);
    }

    /// <summary>A null value.</summary>
    public void ObjectNull() => _w.Write((byte)10);

    /// <summary>A primitive 32-bit value of a member.</summary>
    public void Int32(int value) => _w.Write(value);

    /// <summary>A one-dimensional array of bytes.</summary>
    public void ByteArray(int objectId, ReadOnlySpan<byte> data)
    {
        _w.Write((byte)15);
        _w.Write(objectId);
        _w.Write(data.Length);
        _w.Write((byte)NrbfPrimitiveType.Byte);
        _w.Write(data);
    }

    /// <summary>A one-dimensional array of system-class objects; its elements (records) must follow.</summary>
    public void SystemClassArray(int objectId, int length, string elementClassName)
    {
        _w.Write((byte)7);
        _w.Write(objectId);
        _w.Write((byte)0);
        _w.Write(1);
        _w.Write(length);
        _w.Write((byte)NrbfBinaryType.SystemClass);
        _w.Write(elementClassName);
    }

    /// <summary>The end of the stream.</summary>
    public void MessageEnd() => _w.Write((byte)11);

    /// <inheritdoc />
    public void Dispose() => _w.Dispose();

    private void ClassInfoAndTypes(int objectId, string className, IReadOnlyList<NrbfMember> members)
    {
        _w.Write(objectId);
        _w.Write(className);
        _w.Write(members.Count);
        foreach (var m in members) _w.Write(m.Name);
        foreach (var m in members) _w.Write((byte)m.Type);
        foreach (var m in members)
        {
            switch (m.Type)
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    _w.Write((byte)m.Primitive);
                    break;
                case NrbfBinaryType.SystemClass:
                    _w.Write(m.ClassName ?? throw new ArgumentException($"Member {m.Name} needs a class name."));
                    break;
                case NrbfBinaryType.Class:
                    _w.Write(m.ClassName ?? throw new ArgumentException($"Member {m.Name} needs a class name."));
                    _w.Write(m.LibraryId);
                    break;
            }
        }
    }
}
