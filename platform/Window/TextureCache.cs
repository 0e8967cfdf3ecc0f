using Raylib_cs;
using EngineImage = Platform.Engine.Rendering.Image;

namespace Platform.Window;

/// <summary>
/// GPU copies of engine images, uploaded on first draw and again when the image's version changes. Textures not
/// drawn for a while are released, so images the game drops do not hold GPU memory forever.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int IdleFramesBeforeRelease = 600;

    private readonly Dictionary<EngineImage, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int Count => _entries.Count;

    public Texture2D Get(EngineImage image)
    {
        if (_entries.TryGetValue(image, out Entry? entry))
        {
            if (entry.Version != image.Version)
            {
                Raylib.UpdateTexture(entry.Texture, image.Pixels);
                entry.Version = image.Version;
            }
            entry.LastUsed = _frame;
            return entry.Texture;
        }
        Texture2D texture = Upload(image);
        _entries[image] = new Entry { Texture = texture, Version = image.Version, LastUsed = _frame };
        return texture;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (image, entry) in _entries.ToArray())
        {
            if (_frame - entry.LastUsed < IdleFramesBeforeRelease) continue;
            Raylib.UnloadTexture(entry.Texture);
            _entries.Remove(image);
        }
    }

    private static unsafe Texture2D Upload(EngineImage image)
    {
        fixed (byte* pixels = image.Pixels)
        {
            var cpu = new Raylib_cs.Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Texture2D texture = Raylib.LoadTextureFromImage(cpu);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            // Repeat would blend the opposite edge into border pixels of a stretched image.
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    public void Dispose()
    {
        foreach (Entry entry in _entries.Values) Raylib.UnloadTexture(entry.Texture);
        _entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }
}
