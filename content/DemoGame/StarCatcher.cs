using System;
using System.Collections.Generic;
namespace DemoGame;

/// <summary>Something falling: a star to catch or a rock to dodge.</summary>
public sealed class Faller
{
    public float X;
    public float Y;
    public bool IsRock;
}

/// <summary>
/// The game's rules, free of drawing and input devices: a basket moves along the bottom of the field, stars and rocks
/// fall; a caught star scores, a caught rock costs a life. Catching a level's stars goes on to the next level; losing
/// every life ends the game, and a tap starts it again.
/// </summary>
public sealed class StarCatcher
{
    /// <summary>Field size in game units.</summary>
    public const float FieldWidth = 320, FieldHeight = 480;
    /// <summary>Basket size.</summary>
    public const float BasketWidth = 48, BasketHeight = 20;
    /// <summary>Size of a falling thing.</summary>
    public const float FallerSize = 18;
    /// <summary>Lives at the start of a game.</summary>
    public const int StartLives = 3;

    private readonly Random _random;
    private readonly List<Faller> _fallers = new();
    private float _spawnIn;
    private int _spawned;

    public StarCatcher(LevelTable table, int seed)
    {
        Table = table;
        _random = new Random(seed);
        Restart();
    }

    public LevelTable Table { get; }
    public int LevelIndex { get; private set; }
    public Level Level => Table.Levels[LevelIndex];
    public int Score { get; private set; }
    public int CaughtThisLevel { get; private set; }
    public int Lives { get; private set; }
    public bool GameOver => Lives <= 0;
    /// <summary>Whether every level has been cleared.</summary>
    public bool Won { get; private set; }
    /// <summary>Whether this game already had its extra life.</summary>
    public bool Revived { get; private set; }
    /// <summary>Left edge of the basket.</summary>
    public float BasketX { get; private set; }
    public IReadOnlyList<Faller> Fallers => _fallers;

    /// <summary>Raised with the new score when a star is caught.</summary>
    public event Action<int>? StarCaught;
    /// <summary>Raised with the lives left when a rock hits the basket.</summary>
    public event Action<int>? RockHit;
    /// <summary>Raised with the new level index when a level is cleared.</summary>
    public event Action<int>? LevelCleared;

    /// <summary>Starts over at the first level, with <paramref name="extraLives"/> lives beyond the usual.</summary>
    public void Restart(int extraLives = 0)
    {
        LevelIndex = 0;
        Score = 0;
        CaughtThisLevel = 0;
        Lives = StartLives + Math.Max(0, extraLives);
        Won = false;
        Revived = false;
        BasketX = (FieldWidth - BasketWidth) / 2;
        _fallers.Clear();
        _spawned = 0;
        _spawnIn = 0.5f;
    }

    /// <summary>
    /// Advances the game by <paramref name="dt"/> seconds. <paramref name="aimX"/> is where the player points (the
    /// basket's centre goes there); <paramref name="tap"/> restarts a finished game.
    /// </summary>
    public void Step(float dt, float? aimX, bool tap)
    {
        if (GameOver || Won)
        {
            if (tap) Restart();
            return;
        }
        if (aimX is float x) BasketX = Math.Clamp(x - BasketWidth / 2, 0, FieldWidth - BasketWidth);

        _spawnIn -= dt;
        if (_spawnIn <= 0)
        {
            _spawned++;
            _fallers.Add(new Faller
            {
                X = (float)_random.NextDouble() * (FieldWidth - FallerSize),
                Y = -FallerSize,
                IsRock = _spawned % Level.RockEvery == 0,
            });
            _spawnIn = 0.6f + (float)_random.NextDouble() * 0.6f;
        }

        float basketTop = FieldHeight - BasketHeight;
        for (int i = _fallers.Count - 1; i >= 0; i--)
        {
            var f = _fallers[i];
            f.Y += Level.FallSpeed * dt;
            bool inBasket = f.Y + FallerSize >= basketTop && f.Y < FieldHeight && f.X + FallerSize > BasketX && f.X < BasketX + BasketWidth;
            if (inBasket)
            {
                _fallers.RemoveAt(i);
                if (f.IsRock) HitByRock();
                else CatchStar();
                if (GameOver || Won) return;
            }
            else if (f.Y > FieldHeight)
            {
                _fallers.RemoveAt(i);
            }
        }
    }

    /// <summary>Gives a lost game one more life, once per game; answers whether it did.</summary>
    public bool Revive()
    {
        if (!GameOver || Revived) return false;
        Revived = true;
        Lives = 1;
        _spawnIn = 1;
        return true;
    }

    private void CatchStar()
    {
        Score++;
        CaughtThisLevel++;
        StarCaught?.Invoke(Score);
        if (CaughtThisLevel < Level.Stars) return;
        LevelCleared?.Invoke(LevelIndex);
        _fallers.Clear();
        if (LevelIndex + 1 >= Table.Levels.Count)
        {
            Won = true;
            return;
        }
        LevelIndex++;
        CaughtThisLevel = 0;
    }

    private void HitByRock()
    {
        Lives--;
        RockHit?.Invoke(Lives);
        if (GameOver) _fallers.Clear();
    }
}
