using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.UI;

/// <summary>
/// The UI of one engine: the canvases that are on, the event system, the immediate-mode items,
/// hit testing and the draw list the backend draws after the 3D pass.
/// </summary>
public sealed class UiWorld
{
    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> roots = new();
    private readonly List<UiNode> scratch = new();
    private int registrations;

    private UiWorld(Engine engine)
    {
        this.engine = engine;
        Gui = new ImmediateGui(engine);
    }

    public static UiWorld Of(Engine engine) => engine.Service(static e => new UiWorld(e));

    /// <summary>Canvases that are on, in the order they came on.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The event system that turns pointers into events; null until a canvas comes on.</summary>
    public EventSystem? EventSystem { get; internal set; }

    public ImmediateGui Gui { get; }

    /// <summary>Screen size in pixels, as the backend reports it (never below 1).</summary>
    public Vector2 ScreenSize => new(Math.Max(1, engine.Input.ScreenWidth), Math.Max(1, engine.Input.ScreenHeight));

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registration = ++registrations;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Graphics under a screen point (pixels, y up), top-most first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        CollectGraphics(scratch);
        Raycast(scratch, screenPoint, results, firstOnly: false);
    }

    /// <summary>The top-most graphic under a screen point, if any.</summary>
    public RaycastResult? RaycastTop(Vector2 screenPoint)
    {
        CollectGraphics(scratch);
        return RaycastTop(scratch, screenPoint);
    }

    internal static RaycastResult? RaycastTop(List<UiNode> nodes, Vector2 screenPoint)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (IsHit(n, screenPoint)) return new RaycastResult(n.Graphic, screenPoint, 0);
        }
        return null;
    }

    private static void Raycast(List<UiNode> nodes, Vector2 screenPoint, List<RaycastResult> results, bool firstOnly)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!IsHit(n, screenPoint)) continue;
            results.Add(new RaycastResult(n.Graphic, screenPoint, results.Count));
            if (firstOnly) return;
        }
    }

    private static bool IsHit(UiNode n, Vector2 p) =>
        n.Group.BlocksRaycasts && n.Graphic.RaycastTarget && !n.Graphic.IsDestroyed && n.Graphic.IsActiveAndEnabled && n.Graphic.HitTest(p);

    /// <summary>Fills <paramref name="list"/> with this frame's UI: canvases by sorting order, then the immediate-mode items.</summary>
    public void BuildDrawList(UiDrawList list)
    {
        list.Clear();
        list.ScreenSize = ScreenSize;
        CollectGraphics(scratch);
        foreach (var n in scratch)
        {
            var g = n.Graphic;
            var c = g.Color * g.StateTint;
            c = c with { A = c.A * n.Group.Alpha };
            if (c.A <= 0f) continue;
            try
            {
                g.Populate(list, c);
            }
            catch (Exception e)
            {
                engine.Log.Exception(e, $"drawing UI element {g.Name}");
            }
        }
        Gui.AppendTo(list, ScreenSize);
    }

    /// <summary>Every graphic that is on, in drawing order (the last one is on top).</summary>
    internal void CollectGraphics(List<UiNode> into)
    {
        into.Clear();
        roots.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsSortingRoot && CanvasesAboveOn(c)) roots.Add(c);
        roots.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.registration.CompareTo(b.registration));
        foreach (var root in roots)
            Visit(root.SceneObject, GroupState.Above(root.Transform.Parent), into, isRoot: true);
    }

    private static void Visit(SceneObject obj, GroupState state, List<UiNode> into, bool isRoot)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Canvas c || c.IsDestroyed) continue;
            // A nested canvas that sorts itself is drawn in its own turn; a switched-off one hides its part.
            if (!isRoot && (c.OverrideSorting || !c.Enabled)) return;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { Enabled: true, IsDestroyed: false } g) state = state.With(g);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true, IsDestroyed: false } gr) into.Add(new UiNode(gr, state));
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.IsDestroyed) Visit(child, state, into, isRoot: false);
        }
    }

    /// <summary>Whether every canvas above a nested one is on as well.</summary>
    private static bool CanvasesAboveOn(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { Enabled: false }) return false;
        }
        return true;
    }

    /// <summary>Whether a graphic's object is active and every canvas at or above it is on.</summary>
    internal static bool IsOnLiveCanvas(Graphic? g)
    {
        if (g is null || g.IsDestroyed || !g.SceneObject.ActiveInHierarchy) return false;
        bool any = false;
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Canvas c || c.IsDestroyed) continue;
                if (!c.Enabled) return false;
                any = true;
            }
        }
        return any;
    }

    internal void ReleaseInvalidPresses() => EventSystem?.ReleaseInvalidPresses();
}

/// <summary>A graphic to draw or hit, with what its canvas groups add up to.</summary>
internal readonly record struct UiNode(Graphic Graphic, GroupState Group);
