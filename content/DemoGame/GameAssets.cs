using System;
using System.Collections.Generic;
using Platform.Assets;
using Platform.Engine.Display;
using Platform.Engine.Logging;
using Platform.Engine.Rendering;

namespace DemoGame;

/// <summary>
/// The game's content from the asset catalogue: the level table, the background and the three sprites. Loads start
/// at once and are polled each frame; what fails to load leaves the game on its built-in look and levels.
/// </summary>
public sealed class GameAssets : IDisposable
{
    private readonly List<AssetHandle> _handles = new();
    private AssetHandle<TextAsset> _levels;
    private AssetHandle<Texture2D> _background;
    private readonly Dictionary<string, AssetHandle<Sprite>> _sprites = new();
    private bool _reported;

    /// <summary>Starts loading; addresses that cannot even be asked for are logged and skipped.</summary>
    public GameAssets(string levelsAddress, string backgroundAddress, IEnumerable<string> spriteAddresses)
    {
        _levels = Start<TextAsset>(levelsAddress);
        _background = Start<Texture2D>(backgroundAddress);
        foreach (string address in spriteAddresses) _sprites[address] = Start<Sprite>(address);
    }

    /// <summary>Whether every load has ended (loaded or failed).</summary>
    public bool IsDone
    {
        get
        {
            foreach (var h in _handles) if (h.IsValid() && !h.IsDone) return false;
            return true;
        }
    }

    /// <summary>The loaded level table, or null.</summary>
    public LevelTable? Levels => LevelTable.TryParse(Loaded(_levels)?.Text);

    /// <summary>The loaded background, or null.</summary>
    public Image? Background => Loaded(_background)?.Image;

    /// <summary>The image of a loaded sprite (its region cut out), or null.</summary>
    public Image? Sprite(string address) => _sprites.TryGetValue(address, out var h) && Loaded(h) is { } s ? Cut(s) : null;

    /// <summary>Logs once which loads failed.</summary>
    public void ReportOnce()
    {
        if (_reported || !IsDone) return;
        _reported = true;
        foreach (var h in _handles)
            if (h.IsValid() && h.Status == AssetStatus.Failed) Log.Warning("[DemoGame] asset not loaded: " + h.OperationException?.Message);
    }

    public void Dispose()
    {
        foreach (var h in _handles) if (h.IsValid()) AssetSystem.ReleaseAssetHandle(h);
        _handles.Clear();
    }

    private AssetHandle<T> Start<T>(string address)
    {
        try
        {
            var handle = AssetSystem.StartAssetLoad<T>(address);
            _handles.Add(handle);
            return handle;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning($"[DemoGame] cannot load \"{address}\": {e.Message}");
            return default;
        }
    }

    private static T? Loaded<T>(AssetHandle<T> handle) where T : class =>
        handle.IsValid() && handle.IsDone && handle.Status == AssetStatus.Succeeded ? handle.Result : null;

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
