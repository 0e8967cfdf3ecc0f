using System;
using System.Collections;
using Platform.Assets;
using Platform.Engine.Display;
using Platform.Engine.Objects;
using Platform.Engine.Rendering;
using Vantor.Addressable;

namespace DemoGame;

/// <summary>
/// The game's content in one asset group: the level table, the background and the sprites of the game's label. Each
/// load runs as a routine of its owner; one that fails leaves the game on its built-in levels or look.
/// </summary>
public sealed class GameAssets : IDisposable
{
    private readonly AssetsGroup _group = new();
    private readonly string _levelsAddress;
    private readonly string _backgroundAddress;
    private int _pending;

    /// <summary>Starts the loads as routines of <paramref name="owner"/>.</summary>
    public GameAssets(Behaviour owner, string levelsAddress, string backgroundAddress, string spriteLabel)
    {
        _levelsAddress = levelsAddress;
        _backgroundAddress = backgroundAddress;
        Track(owner, _group.LoadRoutine<TextAsset>(levelsAddress));
        Track(owner, _group.LoadRoutine<Texture2D>(backgroundAddress));
        Track(owner, _group.LoadLabelRoutine<Sprite>(spriteLabel));
    }

    /// <summary>The group holding the loaded assets.</summary>
    public AssetsGroup Group => _group;

    /// <summary>Whether every load has ended (loaded, failed or stopped).</summary>
    public bool IsDone => _pending == 0;

    /// <summary>The loaded level table, or null.</summary>
    public LevelTable? Levels => LevelTable.TryParse(_group.Get<TextAsset>(_levelsAddress)?.Text);

    /// <summary>The loaded background, or null.</summary>
    public Image? Background => _group.Get<Texture2D>(_backgroundAddress)?.Image;

    /// <summary>The image of a loaded sprite (its region cut out), or null.</summary>
    public Image? Sprite(string address) => _group.Get<Sprite>(address) is { } s ? Cut(s) : null;

    /// <summary>Releases everything the group loaded.</summary>
    public void Dispose() => _group.ReleaseAll();

    private void Track(Behaviour owner, IEnumerator load)
    {
        _pending++;
        owner.StartRoutine(Counted(load));
    }

    private IEnumerator Counted(IEnumerator load)
    {
        // The count drops however the load ends: a failed load is logged by the routine runner and ends it.
        try
        {
            yield return load;
        }
        finally
        {
            _pending--;
        }
    }

    private static Image Cut(Sprite sprite)
    {
        var source = sprite.Texture.Image;
        int x0 = (int)sprite.Rect.X, y0 = (int)sprite.Rect.Y, w = (int)sprite.Rect.Width, h = (int)sprite.Rect.Height;
        if (x0 == 0 && y0 == 0 && w == source.Width && h == source.Height) return source;
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Array.Copy(source.Pixels, ((y0 + y) * source.Width + x0) * 4, pixels, y * w * 4, w * 4);
        return new Image(w, h, pixels);
    }
}
