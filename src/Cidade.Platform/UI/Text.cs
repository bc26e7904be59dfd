using Cidade.Platform.Rendering;

namespace Cidade.Platform.UI;

/// <summary>
/// A string drawn in its rectangle with the game's font. The size is in canvas units, so text
/// grows with the canvas scale; the backend loads the font at the resulting pixel size.
/// </summary>
public sealed class Text : Graphic
{
    private string value = "";
    private float fontSize = 14f;
    private float lineSpacing = 1f;

    public Text() => RaycastTarget = false; // labels over a control should not swallow its pointers

    public string Value
    {
        get => value;
        set => this.value = value ?? "";
    }

    public float FontSize
    {
        get => fontSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Engine.Log.Warning($"UI: font size {value} of {Name} ignored: it must be positive");
                return;
            }
            fontSize = Math.Min(value, 1000f);
        }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public FontStyle Style { get; set; } = FontStyle.Normal;

    /// <summary>Breaks lines at spaces to fit the rectangle's width (else lines run on).</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font's.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => lineSpacing = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    internal override void Populate(UiDrawList list, Color effectiveColor)
    {
        if (value.Length == 0) return;
        list.AddText(this, RectTransform, value, fontSize, Style, effectiveColor, Alignment, WordWrap, lineSpacing);
    }
}
