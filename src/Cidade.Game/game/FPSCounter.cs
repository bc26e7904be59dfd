using System.Globalization;
using Cidade.Platform.Core;
using Cidade.Platform.UI;

namespace Cidade.Game.GameRules;

/// <summary>Shows the frame rate of the last frame as "FPS: 60".</summary>
public sealed class FPSCounter : Component
{
    public Text? fpsText;

    /// <summary>The text for a frame of <paramref name="frameSeconds"/>; a frame of no time (a pause) shows 0.</summary>
    public static string Format(float frameSeconds)
    {
        float fps = frameSeconds > 0f && float.IsFinite(frameSeconds) ? 1f / frameSeconds : 0f;
        if (!float.IsFinite(fps)) fps = 0f;
        return "FPS: " + MathF.Round(fps).ToString("0", CultureInfo.InvariantCulture);
    }

    protected override void OnUpdate()
    {
        if (!fpsText.IsAlive()) return;
        var text = Format(Time.UnscaledDeltaTime);
        if (fpsText.Value != text) fpsText.Value = text;
    }
}
