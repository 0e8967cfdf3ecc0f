using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Platform.Assets.Formats;

namespace Platform.Assets.Writing;

/// <summary>What a written bundle is: its name, lower-case hex SHA-256 and size, as the catalogue lists them.</summary>
public sealed record BundleInfo(string Name, string Hash, long Size);

/// <summary>
/// Builds a bundle file: a zip holding "manifest.json" and one entry per asset. The output is deterministic (fixed
/// entry times, entries in the order added), so the same content always gives the same hash.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly BundleManifest _manifest;
    private readonly List<(string Entry, byte[] Data)> _entries = new();

    /// <summary>Starts a bundle called <paramref name="name"/> (a file name ending in ".bundle").</summary>
    public BundleWriter(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(new[] { '/', '\\' }) >= 0 || !name.EndsWith(".bundle", StringComparison.Ordinal))
            throw new ArgumentException($"\"{name}\" is not a bundle file name (a plain name ending in \".bundle\").", nameof(name));
        _manifest = new BundleManifest { Name = name };
    }

    /// <summary>The bundle's name.</summary>
    public string Name => _manifest.Name;

    /// <summary>Adds a text asset.</summary>
    public BundleWriter AddText(string id, string text) => Add(id, AssetKind.Text, Encoding.UTF8.GetBytes(text), "txt");

    /// <summary>Adds a bytes asset.</summary>
    public BundleWriter AddBytes(string id, byte[] data) => Add(id, AssetKind.Bytes, data, "bin");

    /// <summary>Adds a texture of raw RGBA pixels (rows from the top).</summary>
    public BundleWriter AddTexture(string id, int width, int height, byte[] rgba)
    {
        CheckPixels(width, height, rgba);
        var a = Add(id, AssetKind.Texture, rgba, "rgba");
        Last.Width = width;
        Last.Height = height;
        return a;
    }

    /// <summary>Adds a sprite: RGBA pixels, an optional region (x, y, width, height from the top left), pixels per unit and pivot.</summary>
    public BundleWriter AddSprite(string id, int width, int height, byte[] rgba, float[]? rect = null, float pixelsPerUnit = 100, float[]? pivot = null)
    {
        CheckPixels(width, height, rgba);
        if (rect != null && rect.Length != 4) throw new ArgumentException("A sprite region is [x, y, width, height].", nameof(rect));
        if (pivot != null && pivot.Length != 2) throw new ArgumentException("A pivot is [x, y].", nameof(pivot));
        Add(id, AssetKind.Sprite, rgba, "rgba");
        Last.Width = width;
        Last.Height = height;
        Last.Rect = rect;
        Last.PixelsPerUnit = pixelsPerUnit;
        Last.Pivot = pivot;
        return this;
    }

    /// <summary>Adds an object template.</summary>
    public BundleWriter AddTemplate(string id, ObjectTreeDocument tree) =>
        Add(id, AssetKind.Template, Encoding.UTF8.GetBytes(AssetJson.Write(tree)), "json");

    /// <summary>Adds a scene.</summary>
    public BundleWriter AddScene(string id, ObjectTreeDocument tree) =>
        Add(id, AssetKind.Scene, Encoding.UTF8.GetBytes(AssetJson.Write(tree)), "json");

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            WriteEntry(zip, BundleManifest.EntryName, Encoding.UTF8.GetBytes(AssetJson.Write(_manifest)));
            foreach (var (entry, data) in _entries) WriteEntry(zip, entry, data);
        }
        return ms.ToArray();
    }

    /// <summary>Writes the bundle into <paramref name="folder"/> as its name and returns what the catalogue lists.</summary>
    public BundleInfo WriteTo(string folder)
    {
        byte[] bytes = ToBytes();
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, Name), bytes);
        return Describe(Name, bytes);
    }

    /// <summary>Name, hash and size of bundle bytes.</summary>
    public static BundleInfo Describe(string name, byte[] bytes) => new(name, HashOf(bytes), bytes.LongLength);

    /// <summary>Lower-case hex SHA-256 of <paramref name="bytes"/>.</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private BundleManifestAsset Last => _manifest.Assets[^1];

    private BundleWriter Add(string id, AssetKind kind, byte[] data, string extension)
    {
        if (string.IsNullOrEmpty(id)) throw new ArgumentException("An asset needs an id.", nameof(id));
        if (_manifest.Assets.Any(a => a.Id == id)) throw new ArgumentException($"The bundle already holds \"{id}\".", nameof(id));
        string entry = $"data/{_entries.Count}.{extension}";
        _manifest.Assets.Add(new BundleManifestAsset { Id = id, Type = kind, Entry = entry });
        _entries.Add((entry, data));
        return this;
    }

    private static void CheckPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        if (rgba.LongLength != (long)width * height * 4) throw new ArgumentException("The pixel data does not match the size.", nameof(rgba));
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] data)
    {
        var e = zip.CreateEntry(name, CompressionLevel.Optimal);
        e.LastWriteTime = s_entryTime;
        using var s = e.Open();
        s.Write(data);
    }
}
