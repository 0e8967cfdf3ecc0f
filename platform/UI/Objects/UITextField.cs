using System.Numerics;
using System.Text;
using Platform.Engine.Rendering;

namespace Platform.UI;

/// <summary>
/// A text field: text in a <see cref="TextFormat"/>, wrapped at its width unless it sizes itself to the text.
/// With <see cref="TemplateVars"/> on, "{name}" (or "{name=default}") in the text is replaced by the variable set
/// with <see cref="SetVar"/>; the shown text changes when <see cref="FlushVars"/> runs or the text is set.
/// </summary>
public sealed class UITextField : UIObject
{
    private readonly Dictionary<string, string> _vars = new(StringComparer.Ordinal);
    private string _text = "";
    private string _shown = "";
    private TextFormat _format = new();
    private AutoSizeMode _autoSize = AutoSizeMode.Both;
    private List<string> _lines = new();
    private float _drawSize;
    private float _lineHeight;
    private bool _dirty = true;
    private int _measureVersion = -1;

    /// <summary>Creates a text field that ignores touches (like most labels).</summary>
    public UITextField() => Touchable = false;

    /// <summary>The text as set (templates unreplaced).</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            Render();
        }
    }

    /// <summary>The text as shown, with template variables replaced.</summary>
    public string DisplayedText => _shown;

    /// <summary>The format; after changing its members call <see cref="ApplyFormat"/>.</summary>
    public TextFormat TextFormat
    {
        get => _format;
        set
        {
            _format = value ?? throw new ArgumentNullException(nameof(value));
            ApplyFormat();
        }
    }

    /// <summary>How the field sizes itself.</summary>
    public AutoSizeMode AutoSize
    {
        get => _autoSize;
        set
        {
            _autoSize = value;
            _dirty = true;
        }
    }

    /// <summary>Whether "{name}" parts are template variables.</summary>
    public bool TemplateVars { get; set; }

    /// <summary>The lines as laid out.</summary>
    public IReadOnlyList<string> Lines
    {
        get { EnsureLayout(); return _lines; }
    }

    /// <summary>The text size used for drawing (smaller than the format's size when shrunk).</summary>
    public float DrawnTextSize
    {
        get { EnsureLayout(); return _drawSize; }
    }

    /// <summary>Width of the widest line.</summary>
    public float TextWidth
    {
        get { EnsureLayout(); return _lines.Count == 0 ? 0 : _lines.Max(l => Measure(l, _drawSize).X); }
    }

    /// <summary>Height of all lines.</summary>
    public float TextHeight
    {
        get { EnsureLayout(); return BlockHeight(_lines.Count); }
    }

    /// <summary>Sets a template variable (shown after <see cref="FlushVars"/>); returns the field for chaining.</summary>
    public UITextField SetVar(string name, string? value)
    {
        _vars[name] = value ?? "";
        return this;
    }

    /// <summary>Shows the text with the current template variables.</summary>
    public void FlushVars() => Render();

    /// <summary>Lays the text out again with the current format (after its members were changed).</summary>
    public void ApplyFormat() => _dirty = true;

    /// <inheritdoc />
    public override void SetSize(float width, float height)
    {
        base.SetSize(width, height);
        _dirty = true;
    }

    /// <inheritdoc />
    protected override void EnsureLayout()
    {
        int version = Root?.MeasureVersion ?? 0;
        if (!_dirty && version == _measureVersion) return;
        // Sizing the field below reads and writes the size; the flag is cleared first so that does not recurse.
        _dirty = false;
        _measureVersion = version;
        float width = Width, height = Height;
        _drawSize = Math.Max(1, _format.Size);
        switch (_autoSize)
        {
            case AutoSizeMode.Both:
                _lines = _shown.Split('\n').ToList();
                width = _lines.Count == 0 ? 0 : _lines.Max(l => Measure(l, _drawSize).X);
                height = BlockHeight(_lines.Count);
                break;
            case AutoSizeMode.Height:
                _lines = Wrap(_shown, width, _drawSize);
                height = BlockHeight(_lines.Count);
                break;
            case AutoSizeMode.Shrink:
                _lines = Wrap(_shown, width, _drawSize);
                while (_drawSize > 1 && (BlockHeight(_lines.Count) > height || _lines.Any(l => Measure(l, _drawSize).X > width)))
                {
                    _drawSize = Math.Max(1, _drawSize - 1);
                    _lines = Wrap(_shown, width, _drawSize);
                }
                break;
            default:
                _lines = Wrap(_shown, width, _drawSize);
                break;
        }
        SetSizeRaw(width, height);
    }

    /// <inheritdoc />
    protected internal override void DrawSelf(IDrawSurface surface, RectF rect, float scaleX, float scaleY, float alpha)
    {
        EnsureLayout();
        if (_lines.Count == 0 || _shown.Length == 0) return;
        float size = _drawSize * scaleY;
        var color = UIColors.Fade(_format.Color, alpha);
        float block = BlockHeight(_lines.Count) * scaleY;
        float y = _format.VerticalAlign switch
        {
            VerticalAlign.Middle => rect.Y + (rect.Height - block) / 2,
            VerticalAlign.Bottom => rect.Bottom - block,
            _ => rect.Y,
        };
        float step = (_lineHeight + _format.LineSpacing) * scaleY;
        foreach (string line in _lines)
        {
            if (line.Length > 0)
            {
                float w = surface.MeasureText(line, size).X;
                float x = _format.Align switch
                {
                    TextAlign.Center => rect.X + (rect.Width - w) / 2,
                    TextAlign.Right => rect.Right - w,
                    _ => rect.X,
                };
                surface.DrawText(line, x, y, size, color);
            }
            y += step;
        }
    }

    /// <inheritdoc />
    protected internal override UIObject CreateEmpty() => new UITextField();

    /// <inheritdoc />
    protected internal override void CopyTo(UIObject copy, Func<string, Controller?> controllers)
    {
        base.CopyTo(copy, controllers);
        var t = (UITextField)copy;
        t._format = _format.Clone();
        t._autoSize = _autoSize;
        t.TemplateVars = TemplateVars;
        foreach (var (k, v) in _vars) t._vars[k] = v;
        t.Text = _text;
    }

    private void Render()
    {
        _shown = TemplateVars ? ReplaceVars(_text) : _text;
        _dirty = true;
    }

    private string ReplaceVars(string text)
    {
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (open < 0 || close < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }
            sb.Append(text, i, open - i);
            string body = text[(open + 1)..close];
            int eq = body.IndexOf('=');
            string name = eq >= 0 ? body[..eq] : body;
            if (_vars.TryGetValue(name, out var v)) sb.Append(v);
            else if (eq >= 0) sb.Append(body[(eq + 1)..]);
            else sb.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    private float BlockHeight(int lines)
    {
        _lineHeight = Math.Max(_drawSize, Measure("A", _drawSize).Y);
        return lines == 0 ? 0 : lines * _lineHeight + (lines - 1) * _format.LineSpacing;
    }

    private Vector2 Measure(string text, float size) => (Root?.TextMeasurer ?? UIRoot.EstimateText)(text, size);

    private List<string> Wrap(string text, float width, float size)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            if (width <= 0 || Measure(paragraph, size).X <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (char ch in paragraph)
            {
                line.Append(ch);
                if (line.Length > 1 && Measure(line.ToString(), size).X > width)
                {
                    line.Length--;
                    string current = line.ToString();
                    int space = current.LastIndexOf(' ');
                    // Latin words move whole to the next line; CJK text (no spaces) breaks between characters.
                    if (ch != ' ' && space > 0 && !IsWide(ch))
                    {
                        lines.Add(current[..space]);
                        line.Clear().Append(current[(space + 1)..]).Append(ch);
                    }
                    else
                    {
                        lines.Add(current.TrimEnd());
                        line.Clear();
                        if (ch != ' ') line.Append(ch);
                    }
                }
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    internal static bool IsWide(char c) => c >= 0x1100 && (c <= 0x115F || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60) || (c >= 0xFFE0 && c <= 0xFFE6));
}
