using Platform.Engine.Logging;
using Platform.Engine.Objects;
using DemoGame.Shop;
using Vantor.Utils.EventTask;

namespace DemoGame;

/// <summary>
/// The entry component of the game's "MainScene": it takes the launch panel over from the launcher and releases it,
/// then runs the game, drawn above everything and steered by the pointer.
/// </summary>
public sealed class MainScene : Behaviour
{
    /// <summary>Label of the game's sprites in the asset catalogue.</summary>
    public string spriteLabel = "demo-sprites";
    /// <summary>Address of the level table.</summary>
    public string levelsAddress = "levels";
    /// <summary>Address of the background texture shipped with the app.</summary>
    public string backgroundAddress = "background";
    /// <summary>Seed of the game's random generator.</summary>
    public int seed = 20261227;

    private StarCatcherView? _view;
    private GameAssets? _assets;
    private GameSave? _save;
    private ScorePop? _pop;
    private RewardedLife? _extraLife;
    private StarShop? _shop;
    private readonly Event<int> _scoreChanged = new();
    private bool _recorded;
    private bool _assetsApplied;
    private System.Numerics.Vector2? _lastPointer;

    /// <summary>The running game, once started.</summary>
    public StarCatcher? Game { get; private set; }

    /// <summary>The game's drawing layer, once started.</summary>
    public StarCatcherView? View => _view;

    /// <summary>Whether a launch panel was taken over and released.</summary>
    public bool ReleasedLaunchPanel { get; private set; }

    protected override void OnStart()
    {
        ReleasedLaunchPanel = LaunchPanel.TakeAndRelease();
        Log.Info(ReleasedLaunchPanel ? "[DemoGame] launch panel released" : "[DemoGame] no launch panel to release");
        _save = new GameSave(Owner.Host.App.PersistentDataPath);
        _pop = new ScorePop(_scoreChanged);
        _extraLife = new RewardedLife(Owner.Host.App.DeviceUniqueIdentifier);
        if (ShopSetup.FromHost() is ({ } config, { } billing))
        {
            _shop = new StarShop(config, billing);
            _shop.Awarded += _ =>
            {
                _save!.AddShields(1);
                if (_view != null) _view.Shields = _save.Shields;
            };
        }
        _view = new StarCatcherView(Play(LevelTable.Fallback)) { BestScore = _save.BestScore, Shields = _save.Shields };
        Owner.Host.AddRenderLayer(_view);
        _assets = new GameAssets(this, levelsAddress, backgroundAddress, spriteLabel);
        Log.Info("[DemoGame] MainScene started");
    }

    /// <summary>Whether the catalogue's content (levels and art) has been put in place.</summary>
    public bool AssetsApplied => _assetsApplied;

    private void ApplyAssets()
    {
        if (_assetsApplied || _assets == null || _view == null || !_assets.IsDone) return;
        _assetsApplied = true;
        if (_assets.Levels is { } levels) _view.Game = Play(levels);
        _view.Background = _assets.Background;
        _view.Star = _assets.Sprite("star");
        _view.Basket = _assets.Sprite("basket");
        _view.Rock = _assets.Sprite("rock");
        Log.Info("[DemoGame] playing " + Game!.Table.Title);
    }

    /// <summary>The score event of the running game (raised with the new score on every catch).</summary>
    public Event<int> ScoreChanged => _scoreChanged;

    /// <summary>The shop, when the host runs an order server.</summary>
    public StarShop? Shop => _shop;

    /// <summary>The player's record.</summary>
    public GameSave? Save => _save;

    private StarCatcher Play(LevelTable table)
    {
        Game = new StarCatcher(table, seed);
        Game.StarCaught += _scoreChanged.Call;
        _recorded = false;
        return Game;
    }

    private void RecordFinishedGame()
    {
        if (Game == null || _save == null || _view == null) return;
        bool finished = Game.GameOver || Game.Won;
        if (finished && !_recorded)
        {
            _recorded = true;
            if (_save.RecordGame(Game.Score)) Log.Info("[DemoGame] new best score " + Game.Score);
            _view.BestScore = _save.BestScore;
        }
        else if (!finished)
        {
            _recorded = false;
        }
    }

    protected override void OnUpdate()
    {
        ApplyAssets();
        if (Game == null || _view == null) return;
        _view.Notice = _assets?.Notice;
        var input = Owner.Host.Input;
        var surface = Owner.Host.App;
        _view.Layout(surface.ScreenWidth, surface.ScreenHeight);
        // The basket follows the pointer once it has moved (or is pressed), so a resting pointer does not pull it aside.
        bool moved = _lastPointer is { } last && last != input.Pointer;
        _lastPointer = input.Pointer;
        float? aim = moved || input.PointerDown ? _view.ToFieldX(input.Pointer.X) : null;
        bool offerAd = _extraLife != null && _extraLife.CanOffer(Game);
        _view.OfferExtraLife = offerAd;
        _view.OfferShop = _shop != null;
        if (input.PointerPressed && (Game.GameOver || Game.Won)) Tap(input.Pointer.X, input.Pointer.Y, offerAd);
        Game.Step(Owner.Host.Time.DeltaTime, aim, tap: false);
        RecordFinishedGame();
        _pop!.Update(Owner.Host.Time.DeltaTime);
        _view.TextScale = _pop.Scale;
    }

    /// <summary>A tap on a finished game: the ad, the shop, or a new game with the shields bought.</summary>
    private void Tap(float x, float y, bool offerAd)
    {
        if (offerAd && _view!.ExtraLifeButton.Contains(x, y)) _extraLife!.Show(Game!);
        else if (_shop != null && _view!.ShopButton.Contains(x, y)) _shop.BuyShield();
        else if (_extraLife is not { Showing: true } && _shop is not { Busy: true })
        {
            Game!.Restart(_save!.TakeShields() * StarShop.LivesPerShield);
            _view!.Shields = 0;
        }
    }

    protected override void OnDestroyed()
    {
        if (_view != null) Owner.Host.RemoveRenderLayer(_view);
        _assets?.Dispose();
        _save?.Dispose();
    }
}
