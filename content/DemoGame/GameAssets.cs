using System;
using System.Collections;
using System.Globalization;
using Platform.Assets;
using Platform.Engine.Display;
using Platform.Engine.Logging;
using Platform.Engine.Objects;
using Platform.Engine.Rendering;
using Platform.Engine.Routines;
using Vantor.Addressable;

namespace DemoGame;

/// <summary>
/// The game's content in one asset group: the level table, the background and the sprites of the game's label. Each
/// load runs as a routine of its owner. A load that fails (a damaged download, a server error) is tried again after
/// a wait that grows from 1 s to 30 s, so the content arrives once the CDN serves it; meanwhile the game plays its
/// built-in levels and look, and <see cref="Notice"/> tells the player.
/// </summary>
public sealed class GameAssets : IDisposable
{
    /// <summary>What the player reads while a load waits for its next try.</summary>
    public const string RetryNotice = "Could not download the game's content. Trying again...";

    private readonly AssetsGroup _group = new();
    private readonly string _levelsAddress;
    private readonly string _backgroundAddress;
    private int _pending;
    private int _waitingToRetry;

    /// <summary>Starts the loads as routines of <paramref name="owner"/>.</summary>
    public GameAssets(Behaviour owner, string levelsAddress, string backgroundAddress, string spriteLabel)
    {
        _levelsAddress = levelsAddress;
        _backgroundAddress = backgroundAddress;
        Track(owner, "\"" + levelsAddress + "\"", () => _group.LoadRoutine<TextAsset>(levelsAddress));
        Track(owner, "\"" + backgroundAddress + "\"", () => _group.LoadRoutine<Texture2D>(backgroundAddress));
        Track(owner, "the label \"" + spriteLabel + "\"", () => _group.LoadLabelRoutine<Sprite>(spriteLabel));
    }

    /// <summary>The group holding the loaded assets.</summary>
    public AssetsGroup Group => _group;

    /// <summary>Whether every load has ended (loaded, found nothing, or stopped with its owner).</summary>
    public bool IsDone => _pending == 0;

    /// <summary>The short message for the player while a failed load waits to be tried again; null otherwise.</summary>
    public string? Notice => _waitingToRetry > 0 ? RetryNotice : null;

    /// <summary>The loaded level table, or null.</summary>
    public LevelTable? Levels => LevelTable.TryParse(_group.Get<TextAsset>(_levelsAddress)?.Text);

    /// <summary>The loaded background, or null.</summary>
    public Image? Background => _group.Get<Texture2D>(_backgroundAddress)?.Image;

    /// <summary>The image of a loaded sprite (its region cut out), or null.</summary>
    public Image? Sprite(string address) => _group.Get<Sprite>(address) is { } s ? Cut(s) : null;

    /// <summary>Releases everything the group loaded.</summary>
    public void Dispose() => _group.ReleaseAll();

    private void Track(Behaviour owner, string what, Func<IEnumerator> load)
    {
        _pending++;
        owner.StartRoutine(LoadUntilDone(what, load));
    }

    // An address without a location is not a failure: the load ends with nothing and is not tried again. The
    // count drops however the routine ends, also when its owner is destroyed during a wait.
    private IEnumerator LoadUntilDone(string what, Func<IEnumerator> load)
    {
        var backoff = new RetryBackoff();
        bool waiting = false;
        try
        {
            while (true)
            {
                var attempt = new GuardedRoutine(load());
                yield return attempt;
                if (attempt.Error == null) yield break;
                TimeSpan wait = backoff.Next();
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[DemoGame] loading {0} failed ({1}); trying again in {2:0} s",
                    what, attempt.Error.Message, wait.TotalSeconds));
                waiting = true;
                _waitingToRetry++;
                yield return new WaitSeconds((float)wait.TotalSeconds);
                _waitingToRetry--;
                waiting = false;
            }
        }
        finally
        {
            if (waiting) _waitingToRetry--;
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
