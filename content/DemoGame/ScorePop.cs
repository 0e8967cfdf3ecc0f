using Vantor.Utils.EntityComponent;
using Vantor.Utils.EventTask;

namespace DemoGame;

/// <summary>
/// The score line's small bounce when a star is caught: the game's score event starts a tween of the text size.
/// </summary>
public sealed class ScorePop
{
    /// <summary>How long one bounce lasts.</summary>
    public const float Duration = 0.3f;
    /// <summary>How much bigger the text gets at the peak.</summary>
    public const float Peak = 0.35f;

    private readonly Tween _tween = new();
    private bool _running;

    /// <summary>Listens to <paramref name="scoreChanged"/>.</summary>
    public ScorePop(Event<int> scoreChanged) => scoreChanged.AddListener(_ => Start());

    /// <summary>Text size factor now: 1 at rest, up to 1 + <see cref="Peak"/> mid-bounce.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>Advances the bounce.</summary>
    public void Update(float deltaTime)
    {
        if (_running) _tween.Update(deltaTime);
    }

    private void Start()
    {
        _running = true;
        _tween.Start(Duration,
            (t, max) => Scale = 1 + Peak * (float)System.Math.Sin(System.Math.PI * System.Math.Clamp(t / max, 0, 1)),
            _ => { Scale = 1; _running = false; });
    }
}
