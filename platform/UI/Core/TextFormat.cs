using Platform.Engine.Rendering;

namespace Platform.UI;

/// <summary>Horizontal text alignment.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>Vertical text alignment.</summary>
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>How a text field sizes itself to its text.</summary>
public enum AutoSizeMode
{
    /// <summary>Fixed size; lines wrap at the width and what does not fit is still drawn.</summary>
    None,
    /// <summary>Width and height follow the text (no wrapping).</summary>
    Both,
    /// <summary>Fixed width, wrapping; the height follows the text.</summary>
    Height,
    /// <summary>Fixed size; the text size shrinks until the text fits.</summary>
    Shrink,
}

/// <summary>The look of a text: font family, size, colour, alignment and line spacing.</summary>
public sealed class TextFormat
{
    /// <summary>Font family name (the window backend picks its font by it where it can).</summary>
    public string Font { get; set; } = "";
    /// <summary>Size in pixels.</summary>
    public float Size { get; set; } = 24;
    /// <summary>Colour.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Horizontal alignment.</summary>
    public TextAlign Align { get; set; }
    /// <summary>Vertical alignment.</summary>
    public VerticalAlign VerticalAlign { get; set; }
    /// <summary>Extra pixels between lines.</summary>
    public float LineSpacing { get; set; } = 3;

    /// <summary>A copy.</summary>
    public TextFormat Clone() => (TextFormat)MemberwiseClone();
}
