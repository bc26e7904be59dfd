using Cidade.Platform.Rendering;

namespace Cidade.Platform.UI;

/// <summary>How an immediate-mode label looks. Font size in screen pixels.</summary>
public sealed class GuiStyle
{
    public float FontSize { get; set; } = 14f;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public Color TextColor { get; set; } = Color.White;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

public enum GuiScaleMode
{
    StretchToFill,
    /// <summary>The whole texture, as large as fits, centred.</summary>
    ScaleToFit,
    /// <summary>The rectangle covered, the texture's overflow cut off.</summary>
    ScaleAndCrop,
}
