using Cidade.Platform.Rendering;

namespace Cidade.Platform.UI;

/// <summary>A sprite (or a plain rectangle without one) tinted by its colour, whole, sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;
    private int fillOrigin;
    private float pixelsPerUnitMultiplier = 1f;

    /// <summary>What to draw; null draws a solid rectangle in the image colour.</summary>
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Fraction drawn for the filled type, 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            if (!float.IsFinite(value))
            {
                Engine.Log.Warning($"UI: fill amount {value} of {Name} ignored: not a finite number");
                return;
            }
            fillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/> for the values of each method.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set => fillOrigin = value is >= 0 and <= 3 ? value : 0;
    }

    /// <summary>Radial fills turn clockwise from their origin (else counter-clockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled types).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Scales a sliced border: 2 halves the border's size on screen.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        set => pixelsPerUnitMultiplier = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    internal override void Populate(UiDrawList list, Color effectiveColor) => ImageGeometry.Build(this, effectiveColor, list);
}
