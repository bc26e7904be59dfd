/*
 * Turns a control's interaction state into the tint for its graphic, scaled by one shared
 * multiplier.
 */
using Cidade.Platform.Rendering;

namespace Cidade.Platform.UI;

/// <summary>Tints of a control's graphic by state, multiplied on top of the graphic's own colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float ColorMultiplier = 1f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>
    /// A state without its own arm gets Normal. In default(ColorBlock) the multiplier is 0, not 1,
    /// so start from Default or the constructor.
    /// </summary>
    public Color For(SelectionState state) => (state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    }) * ColorMultiplier;
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
