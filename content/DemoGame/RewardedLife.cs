using System;
using Platform.Engine.Logging;

namespace DemoGame;

/// <summary>
/// After a lost game, one more life for watching a rewarded ad through the ads facade's example adapter. The offer
/// stands only while an ad is loaded and the game has not had its extra life.
/// </summary>
public sealed class RewardedLife
{
    /// <summary>The ad placement reported to the SDK.</summary>
    public const string Placement = "extra_life";

    private readonly PlatformJXAdapterExample? _ads;

    /// <summary>Initialises the ads facade for <paramref name="distinctId"/>; a failure leaves the offer off.</summary>
    public RewardedLife(string distinctId)
    {
        try
        {
            _ads = new PlatformJXAdapterExample(distinctId);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning("[DemoGame] ads unavailable: " + e.Message);
        }
    }

    /// <summary>Whether an ad is being shown.</summary>
    public bool Showing { get; private set; }

    /// <summary>Whether the offer stands for <paramref name="game"/>.</summary>
    public bool CanOffer(StarCatcher game) => game.GameOver && !game.Revived && !Showing && _ads?.IsRewardAdLoaded() == true;

    /// <summary>Shows the ad; a completed one revives the game.</summary>
    public void Show(StarCatcher game)
    {
        if (!CanOffer(game)) return;
        Showing = true;
        _ads!.ShowAd(Placement,
            () =>
            {
                Showing = false;
                if (game.Revive()) Log.Info("[DemoGame] extra life granted");
            },
            () =>
            {
                Showing = false;
                Log.Info("[DemoGame] rewarded ad not completed");
            });
    }
}
