using System.Text;
using Platform.Engine.Display;

namespace Platform.Assets;

/// <summary>A text asset.</summary>
public sealed class TextAsset : AssetObject
{
    /// <summary>Creates a text asset.</summary>
    public TextAsset(string text, string name = "")
    {
        Text = text ?? throw new ArgumentNullException(nameof(text));
        Name = name;
    }

    /// <summary>The text.</summary>
    public string Text { get; }
    /// <summary>The text's UTF-8 bytes.</summary>
    public byte[] Bytes => Encoding.UTF8.GetBytes(Text);

    /// <inheritdoc />
    protected override AssetObject CreateCopy() => new TextAsset(Text, Name);
}
