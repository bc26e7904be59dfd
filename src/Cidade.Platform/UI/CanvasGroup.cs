using Cidade.Platform.Core;

namespace Cidade.Platform.UI;

/// <summary>
/// Fades, locks or makes transparent to pointers everything below it. Groups multiply their
/// alpha and combine their flags down the hierarchy unless one ignores the groups above it.
/// A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Buttons, sliders and the rest below respond to pointers.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Graphics below can be hit by pointers; off lets pointers through to what lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups above (and on) an object let its controls respond.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }
}

/// <summary>What the groups above an element add up to.</summary>
internal readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts)
{
    public static readonly GroupState Open = new(1f, true, true);

    public GroupState With(CanvasGroup g) => g.IgnoreParentGroups
        ? new GroupState(g.Alpha, g.Interactable, g.BlocksRaycasts)
        : new GroupState(Alpha * g.Alpha, Interactable && g.Interactable, BlocksRaycasts && g.BlocksRaycasts);

    /// <summary>The combined state of the groups on <paramref name="start"/> and its ancestors.</summary>
    public static GroupState Above(Transform? start)
    {
        // Collected bottom-up, applied top-down so an ignoring group resets what came above it.
        // The list is kept between calls (the UI asks every frame) and emptied after each, so it
        // holds no group of a scene that is gone.
        var chain = chainScratch ??= new List<CanvasGroup>();
        for (var t = start; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = comps.Count - 1; i >= 0; i--)
                if (comps[i] is CanvasGroup { Enabled: true, IsDestroyed: false } g) chain.Add(g);
        }
        var s = Open;
        for (int i = chain.Count - 1; i >= 0; i--) s = s.With(chain[i]);
        chain.Clear();
        return s;
    }

    [ThreadStatic] private static List<CanvasGroup>? chainScratch;
}
