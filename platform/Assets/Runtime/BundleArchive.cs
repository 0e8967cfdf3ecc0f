using System.IO.Compression;
using System.Numerics;
using System.Text;
using Platform.Assets.Formats;
using Platform.Engine.Display;
using Platform.Engine.Rendering;

namespace Platform.Assets;

/// <summary>
/// An opened bundle: its manifest and every entry's bytes, read and checked when it is opened, so a damaged file
/// fails at once with its name instead of when an asset is first used. Assets are made on first load and shared.
/// </summary>
internal sealed class BundleArchive
{
    /// <summary>Largest total size the entries of one bundle may unpack to.</summary>
    public const long MaxUnpackedBytes = 512L << 20;

    private readonly Dictionary<string, BundleManifestAsset> _assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by entry name, not asset id, so two assets that name the same entry share one byte
    /// array.
    /// </summary>
    private readonly Dictionary<string, byte[]> _data = new(StringComparer.Ordinal);
    /// <summary>
    /// The type is part of the key because one image asset can be held both as a Texture2D and as a
    /// Sprite.
    /// </summary>
    private readonly Dictionary<(string, Type), object> _loaded = new();

    private BundleArchive(string name, BundleManifest manifest)
    {
        Name = name;
        Manifest = manifest;
        Bundle = new AssetBundle(name);
    }

    public string Name { get; }
    public BundleManifest Manifest { get; }
    public AssetBundle Bundle { get; }
    public bool IsUnloaded { get; private set; }

    /// <summary>Opens bundle bytes; throws <see cref="InvalidDataException"/> naming the bundle when they are damaged.</summary>
    public static BundleArchive Open(string name, byte[] bytes) => Open(name, new MemoryStream(bytes, writable: false));

    /// <summary>
    /// Opens the bundle file at <paramref name="path"/>, reading only its entries (a bundle far larger than memory
    /// costs no more than what it unpacks to); throws <see cref="InvalidDataException"/> naming the bundle when it
    /// is damaged.
    /// </summary>
    public static BundleArchive OpenFile(string name, string path)
    {
        // Opened outside the reader's try block, so a missing or locked file surfaces as its own
        // exception, not as a corrupt bundle.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Open(name, file);
    }

    /// <summary>
    /// Opens a bundle from <paramref name="source"/> (left open), reading only its entries; throws
    /// <see cref="InvalidDataException"/> naming the bundle when it is damaged.
    /// </summary>
    public static BundleArchive Open(string name, Stream source)
    {
        try
        {
            using var zip = new ZipArchive(source, ZipArchiveMode.Read, leaveOpen: true);
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            long total = 0;
            foreach (var e in zip.Entries)
            {
                // A small file must not unpack into unbounded memory.
                total += e.Length;
                if (e.Length > int.MaxValue || total > MaxUnpackedBytes) throw new InvalidDataException($"it unpacks to more than {MaxUnpackedBytes} bytes");
                using var s = e.Open();
                var buffer = new byte[e.Length];
                s.ReadExactly(buffer);
                if (s.ReadByte() != -1) throw new InvalidDataException($"entry \"{e.FullName}\" is longer than its header says");
                entries[e.FullName] = buffer;
            }
            if (!entries.TryGetValue(BundleManifest.EntryName, out var manifestBytes))
                throw new InvalidDataException("it has no manifest");
            var manifest = AssetJson.Parse<BundleManifest>(Encoding.UTF8.GetString(manifestBytes), "its manifest");
            var archive = new BundleArchive(name, manifest);
            foreach (var a in manifest.Assets)
            {
                if (!entries.TryGetValue(a.Entry, out var data)) throw new InvalidDataException($"asset \"{a.Id}\" has no entry \"{a.Entry}\"");
                if (a.Type is AssetKind.Texture or AssetKind.Sprite && (a.Width <= 0 || a.Height <= 0 || data.LongLength != (long)a.Width * a.Height * 4))
                    throw new InvalidDataException($"image \"{a.Id}\" does not hold {a.Width}x{a.Height} RGBA pixels");
                archive._assets[a.Id] = a;
                archive._data[a.Entry] = data;
            }
            return archive;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or EndOfStreamException or ArgumentException)
        {
            throw new InvalidDataException($"Bundle \"{name}\" is corrupt: {e.Message}", e);
        }
    }

    public bool Contains(string id) => _assets.ContainsKey(id);

    public AssetKind? KindOf(string id) => _assets.TryGetValue(id, out var a) ? a.Type : null;

    /// <summary>The asset <paramref name="id"/> as <paramref name="type"/>, made once and shared.</summary>
    public object Load(string id, Type type, ObjectTreeBuilder builder)
    {
        if (IsUnloaded) throw new InvalidOperationException($"Bundle \"{Name}\" was unloaded.");
        if (!_assets.TryGetValue(id, out var a)) throw new KeyNotFoundException($"Bundle \"{Name}\" holds no asset \"{id}\".");
        Type resource = AssetTypes.Of(a.Type);
        if (!AssetTypes.CanLoadAs(resource, type))
            throw new InvalidCastException($"Asset \"{id}\" is a {resource.Name} and cannot load as {type.Name}.");
        // A request for a base type is stored under the asset's own type, so a texture asked for
        // as object and as Texture2D is one instance; asked for as Sprite it gets a second key.
        Type key = type.IsAssignableFrom(resource) ? resource : type;
        if (_loaded.TryGetValue((id, key), out var made)) return made;
        object result = Make(a, key, builder);
        _loaded[(id, key)] = result;
        return result;
    }

    /// <summary>
    /// Parses the entry afresh on each call and caches nothing; an unknown id throws
    /// KeyNotFoundException.
    /// </summary>
    public ObjectTreeDocument ReadTree(string id)
    {
        var a = _assets[id];
        return AssetJson.Parse<ObjectTreeDocument>(Encoding.UTF8.GetString(_data[a.Entry]), $"Asset \"{id}\" of bundle \"{Name}\"");
    }

    public string ReadText(string id) => Encoding.UTF8.GetString(_data[_assets[id].Entry]);

    /// <summary>The bytes of asset <paramref name="id"/> as a read-only stream over the entry (no copy).</summary>
    public Stream OpenRead(string id) => new MemoryStream(_data[_assets[id].Entry], writable: false);

    /// <summary>Marks every asset made from this bundle as destroyed and drops the data.</summary>
    public void Unload()
    {
        IsUnloaded = true;
        // Includes textures that were only made to back a sprite, since CachedTexture stores them
        // here too.
        foreach (var o in _loaded.Values)
            if (o is AssetObject asset) AssetObject.Unload(asset);
        AssetObject.Unload(Bundle);
        _loaded.Clear();
        _data.Clear();
    }

    private object Make(BundleManifestAsset a, Type key, ObjectTreeBuilder builder)
    {
        byte[] data = _data[a.Entry];
        switch (a.Type)
        {
            case AssetKind.Text: return new TextAsset(Encoding.UTF8.GetString(data), a.Id);
            case AssetKind.Bytes: return new BytesAsset(data, a.Id);
            case AssetKind.Texture:
            {
                var texture = (Texture2D)CachedTexture(a);
                return key == typeof(Sprite) ? Sprite.FromTexture(texture) : texture;
            }
            case AssetKind.Sprite:
            {
                var texture = (Texture2D)CachedTexture(a);
                if (key == typeof(Texture2D)) return texture;
                // Without exactly four rectangle values the sprite covers the whole image; a pivot
                // without exactly two values is passed as null.
                RectF rect = a.Rect is { Length: 4 } r ? new RectF(r[0], r[1], r[2], r[3]) : new RectF(0, 0, a.Width, a.Height);
                Vector2? pivot = a.Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : null;
                try
                {
                    return new Sprite(texture, rect, a.PixelsPerUnit > 0 ? a.PixelsPerUnit : 100, pivot, a.Id);
                }
                catch (ArgumentException e)
                {
                    throw new InvalidDataException($"Sprite \"{a.Id}\" of bundle \"{Name}\" is malformed: {e.Message}", e);
                }
            }
            case AssetKind.Template:
            {
                var tree = ReadTree(a.Id);
                ObjectTreeBuilder.CheckTypes(tree, $"Template \"{a.Id}\"");
                return new ObjectTemplate(a.Id, tree, builder);
            }
            default:
                throw new InvalidOperationException($"Asset \"{a.Id}\" is a scene; load it with the scene load.");
        }
    }

    /// <summary>
    /// Sprites and direct texture loads of one id both come through here, so they share one
    /// texture.
    /// </summary>
    private object CachedTexture(BundleManifestAsset a)
    {
        if (_loaded.TryGetValue((a.Id, typeof(Texture2D)), out var t)) return t;
        // The texture gets its own copy of the pixels, so changes to it can't reach the stored
        // entry, which another asset may also use.
        var texture = new Texture2D(a.Width, a.Height, (byte[])_data[a.Entry].Clone(), a.Id);
        _loaded[(a.Id, typeof(Texture2D))] = texture;
        return texture;
    }
}
