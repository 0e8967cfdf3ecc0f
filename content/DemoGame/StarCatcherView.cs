using System;
using System.Globalization;
using Platform.Engine.Rendering;

namespace DemoGame;

/// <summary>Draws a <see cref="StarCatcher"/> centred in the window, scaled to fit, with its score line on top.</summary>
public sealed class StarCatcherView : IRenderLayer
{
    private static readonly Color s_sky = new(27, 42, 74);
    private static readonly Color s_star = new(255, 216, 59);
    private static readonly Color s_rock = new(110, 110, 122);
    private static readonly Color s_basket = new(139, 90, 43);
    private static readonly Color s_text = Color.White;

    private StarCatcher _game;
    private float _scale = 1, _left, _top;

    public StarCatcherView(StarCatcher game) => _game = game;

    /// <summary>The game shown.</summary>
    public StarCatcher Game
    {
        get => _game;
        set => _game = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Above the launcher's panels.</summary>
    public int Order => 100;

    /// <summary>The best score shown beside the current one.</summary>
    public int BestScore { get; set; }

    /// <summary>Size factor of the score line (the catch bounce).</summary>
    public float TextScale { get; set; } = 1;

    /// <summary>Whether the extra-life offer is shown on a lost game.</summary>
    public bool OfferExtraLife { get; set; }

    /// <summary>Where the extra-life button sits, in window pixels (from the last layout).</summary>
    public RectF ExtraLifeButton => Rect(StarCatcher.FieldWidth / 2 - 110, StarCatcher.FieldHeight / 2 + 30, 220, 36);

    /// <summary>Whether the shop's offer is shown on a finished game.</summary>
    public bool OfferShop { get; set; }

    /// <summary>Star Shields waiting for the next game.</summary>
    public int Shields { get; set; }

    /// <summary>Where the shop button sits, in window pixels (from the last layout).</summary>
    public RectF ShopButton => Rect(StarCatcher.FieldWidth / 2 - 110, StarCatcher.FieldHeight / 2 + 76, 220, 36);

    /// <summary>A short message drawn under the score line (a download being retried); null for none.</summary>
    public string? Notice { get; set; }

    /// <summary>Optional images; rectangles are drawn where one is missing.</summary>
    public Image? Background, Star, Rock, Basket;

    /// <summary>The field position under a window x, from the last layout.</summary>
    public float ToFieldX(float windowX) => (windowX - _left) / _scale;

    /// <summary>Fits the field into a surface of the given size.</summary>
    public void Layout(int width, int height)
    {
        _scale = Math.Max(0.01f, Math.Min(width / StarCatcher.FieldWidth, height / StarCatcher.FieldHeight));
        _left = (width - StarCatcher.FieldWidth * _scale) / 2;
        _top = (height - StarCatcher.FieldHeight * _scale) / 2;
    }

    public void Draw(IDrawSurface surface)
    {
        Layout(surface.Width, surface.Height);
        var field = Rect(0, 0, StarCatcher.FieldWidth, StarCatcher.FieldHeight);
        surface.PushClip(field);
        Picture(surface, Background, field, s_sky);
        foreach (var f in _game.Fallers)
            Picture(surface, f.IsRock ? Rock : Star, Rect(f.X, f.Y, StarCatcher.FallerSize, StarCatcher.FallerSize), f.IsRock ? s_rock : s_star);
        Picture(surface, Basket, Rect(_game.BasketX, StarCatcher.FieldHeight - StarCatcher.BasketHeight, StarCatcher.BasketWidth, StarCatcher.BasketHeight), s_basket);

        float size = 14 * _scale;
        surface.DrawText(_game.Table.Title, _left + 6 * _scale, _top + 6 * _scale, size, s_text);
        string line = string.Format(CultureInfo.InvariantCulture, "Level {0}   Stars {1}   Lives {2}   Best {3}",
            _game.LevelIndex + 1, _game.Score, Math.Max(0, _game.Lives), BestScore);
        surface.DrawText(line, _left + 6 * _scale, _top + 24 * _scale, size * TextScale, s_text);
        string? banner = _game.Won ? "You caught them all! Tap to play again." : _game.GameOver ? "Game over. Tap to play again." : null;
        if (banner != null)
        {
            var m = surface.MeasureText(banner, size);
            surface.DrawText(banner, _left + (StarCatcher.FieldWidth * _scale - m.X) / 2, _top + StarCatcher.FieldHeight * _scale / 2, size, s_text);
        }
        if (OfferExtraLife && _game.GameOver)
        {
            var button = ExtraLifeButton;
            surface.FillRect(button, new Color(200, 60, 80));
            const string label = "Watch an ad: one more life";
            var m = surface.MeasureText(label, size);
            surface.DrawText(label, button.X + (button.Width - m.X) / 2, button.Y + (button.Height - m.Y) / 2, size, s_text);
        }
        if (OfferShop && (_game.GameOver || _game.Won))
        {
            var button = ShopButton;
            surface.FillRect(button, new Color(60, 140, 90));
            string label = Shields > 0 ? $"Star Shield: +2 lives ({Shields} ready)" : "Star Shield: +2 lives (0.99)";
            var m = surface.MeasureText(label, size);
            surface.DrawText(label, button.X + (button.Width - m.X) / 2, button.Y + (button.Height - m.Y) / 2, size, s_text);
        }
        if (Notice != null) surface.DrawText(Notice, _left + 6 * _scale, _top + 42 * _scale, size, s_text);
        surface.PopClip();
    }

    private RectF Rect(float x, float y, float w, float h) => new(_left + x * _scale, _top + y * _scale, w * _scale, h * _scale);

    private static void Picture(IDrawSurface surface, Image? image, RectF where, Color fallback)
    {
        if (image == null) surface.FillRect(where, fallback);
        else surface.DrawImage(image, new RectF(0, 0, image.Width, image.Height), where, Color.White);
    }
}
