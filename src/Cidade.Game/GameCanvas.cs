using Cidade.Platform.Core;
using Cidade.Platform.UI;

namespace Cidade.Game;

/// <summary>How the game's screens are scaled to the window.</summary>
public static class GameCanvas
{
    /// <summary>
    /// A canvas laid out on the 1280×720 reference screen and scaled so that the whole reference
    /// screen always fits the window: a wider window (21:9) adds room at the sides, a taller one
    /// (4:3) at the top and bottom, and the layout never squeezes into itself.
    /// </summary>
    public static Canvas Create(Engine engine, string name, int sortingOrder = 0)
    {
        var canvas = UiBuilder.CreateCanvas(engine, name, sortingOrder);
        canvas.ScreenMatchMode = ScreenMatchMode.Expand;
        return canvas;
    }
}
