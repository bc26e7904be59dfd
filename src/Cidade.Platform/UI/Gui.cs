using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.UI;

/// <summary>
/// Immediate-mode drawing on the current engine's screen, for HUD items that are drawn anew every
/// frame. Rectangles are screen pixels from the top-left corner, y down.
/// </summary>
public static class Gui
{
    private static ImmediateGui Current => UiWorld.Of(Engine.Current).Gui;

    public static Color Color
    {
        get => Current.Color;
        set => Current.Color = value;
    }

    public static void Label(UiRect rect, string? text, GuiStyle? style = null) => Current.Label(rect, text, style);

    public static void DrawTexture(UiRect rect, UiTexture? texture, GuiScaleMode mode = GuiScaleMode.StretchToFill) => Current.DrawTexture(rect, texture, mode);

    public static void DrawRect(UiRect rect, Color color) => Current.DrawRect(rect, color);
}
