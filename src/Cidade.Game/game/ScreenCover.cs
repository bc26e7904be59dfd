using Cidade.Platform.Core;

namespace Cidade.Game.GameRules;

/// <summary>Screens laid over the HUD (the death screen, the controls help) hide what the HUD draws by hand.</summary>
internal static class ScreenCover
{
    /// <summary>Whether any of <paramref name="screens"/> is showing now.</summary>
    public static bool AnyUp(List<SceneObject> screens)
    {
        foreach (var s in screens)
            if (s.IsAlive() && s.ActiveInHierarchy) return true;
        return false;
    }
}
