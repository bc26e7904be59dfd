using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.UI;

/// <summary>
/// Turns pointers into UI events once a frame (in its per-frame call). Each pointer is hit-tested
/// against the graphics that are on, top-most first; the press goes to the nearest object at or
/// above the hit graphic that handles it, and that pointer's up, drag and end-drag go to the same
/// objects until it is released. Releasing over the pressed object clicks it. When the pressed
/// object or its canvas goes off while held, the press is released at once (up and end-drag, no
/// click) and the pointer stays inert until it is lifted.
/// </summary>
public sealed class EventSystem : Component
{
    private const float DoubleClickTime = 0.3f;

    private readonly Dictionary<int, PointerEventData> pointers = new();
    // Kept by pointer id, so a finger's second tap counts even though its event data is new.
    private readonly Dictionary<int, (SceneObject Press, float Time, int Count)> lastPress = new();
    private readonly List<PointerSample> samples = new();
    private readonly List<UiNode> nodes = new();
    private readonly HashSet<int> seen = new();
    private readonly List<PointerEventData> work = new();
    private float dragThreshold = 10f;
    private bool nodesStale;

    /// <summary>The current event system of an engine, if any.</summary>
    public static EventSystem? Of(Engine engine) => UiWorld.Of(engine).EventSystem;

    /// <summary>The current event system, made (and kept across scene loads) when there is none.</summary>
    public static EventSystem Ensure(Engine engine)
    {
        var world = UiWorld.Of(engine);
        if (world.EventSystem is { IsDestroyed: false } current) return current;
        var obj = new SceneObject(engine, "EventSystem");
        engine.Scenes.DontDestroyOnLoad(obj);
        var es = obj.AddComponent<EventSystem>();
        world.EventSystem = es;
        return es;
    }

    /// <summary>How far (pixels) a pressed pointer moves before a drag starts.</summary>
    public float DragThreshold
    {
        get => dragThreshold;
        set => dragThreshold = float.IsFinite(value) && value >= 0f ? value : 10f;
    }

    public IPointerSource PointerSource { get; set; } = new InputPointerSource();

    /// <summary>Pointers seen so far (the mouse stays; a finger goes when lifted).</summary>
    public IReadOnlyCollection<PointerEventData> Pointers => pointers.Values;

    public PointerEventData? GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    /// <summary>Whether that pointer is over a UI graphic (the mouse by default).</summary>
    public bool IsPointerOverUi(int pointerId = Input.InputState.MousePointerId) =>
        pointers.TryGetValue(pointerId, out var p) && p.PointerEnter is { IsDestroyed: false };

    protected override void OnEnable()
    {
        var world = UiWorld.Of(Engine);
        if (world.EventSystem is not { IsDestroyed: false, Enabled: true } current || !current.IsActiveAndEnabled) world.EventSystem = this;
    }

    protected override void OnDisable()
    {
        ReleaseAll();
        var world = UiWorld.Of(Engine);
        if (ReferenceEquals(world.EventSystem, this)) world.EventSystem = null;
    }

    protected override void OnUpdate()
    {
        var world = UiWorld.Of(Engine);
        if (world.EventSystem is null) world.EventSystem = this;
        if (!ReferenceEquals(world.EventSystem, this)) return;
        Process();
    }

    /// <summary>Reads the pointers and sends this frame's events (the per-frame call does this).</summary>
    public void Process()
    {
        var world = UiWorld.Of(Engine);
        samples.Clear();
        try
        {
            PointerSource.Collect(Engine, samples);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, "reading pointers");
            samples.Clear();
        }
        world.CollectGraphics(nodes);
        nodesStale = false;
        ReleaseInvalidPresses();

        seen.Clear();
        foreach (var s in samples)
        {
            if (!seen.Add(s.Id)) continue; // one sample per pointer and frame
            bool isNew = !pointers.TryGetValue(s.Id, out var data);
            if (data is null)
            {
                data = new PointerEventData(s.Id, s.Button) { IsTouch = s.IsTouch, Position = s.Position };
                pointers[s.Id] = data;
            }
            data.Reset();
            data.Delta = isNew ? Vector2.Zero : s.Position - data.Position;
            data.Position = s.Position;
            data.ScrollDelta = s.Scroll;
            var hit = Raycast(world, s.Position);
            data.PointerCurrentRaycast = hit;
            var target = hit?.SceneObject;

            if (s.Down && !data.IsPressed) Press(data, hit);
            else if (!s.Down && data.IsPressed) Release(data, target);

            if (s.IsTouch && !s.Down) Hover(data, null);
            else if (s.Button == PointerButton.Left) Hover(data, target);

            if (data.IsPressed) Drag(data);
            if (s.Scroll != Vector2.Zero && FindHandler<IScrollHandler>(target) is { } scroll)
                Send<IScrollHandler>(scroll, h => h.OnScroll(data));

            if (s.IsTouch && !s.Down) Forget(data);
        }

        // A pointer the source no longer lists has gone (a finger lifted off the edge of the window).
        work.Clear();
        foreach (var p in pointers.Values)
            if (!seen.Contains(p.PointerId)) work.Add(p);
        foreach (var p in work)
        {
            if (p.IsPressed) Release(p, Raycast(world, p.Position)?.SceneObject);
            Hover(p, null);
            Forget(p);
        }
    }

    private void Forget(PointerEventData p) => pointers.Remove(p.PointerId);

    /// <summary>Hit test against this frame's graphics, gathered again once a handler may have changed them.</summary>
    private RaycastResult? Raycast(UiWorld world, Vector2 position)
    {
        if (nodesStale)
        {
            world.CollectGraphics(nodes);
            nodesStale = false;
        }
        return UiWorld.RaycastTop(nodes, position);
    }

    private void Press(PointerEventData data, RaycastResult? hit)
    {
        var target = hit?.SceneObject;
        var down = FindHandler<IPointerDownHandler>(target);
        var click = FindHandler<IPointerClickHandler>(target);
        var press = down ?? click;
        float now = Time.UnscaledTime;
        data.ClickCount = press is not null && lastPress.TryGetValue(data.PointerId, out var last)
            && ReferenceEquals(last.Press, press) && now - last.Time < DoubleClickTime ? last.Count + 1 : 1;
        data.ClickTime = now;
        if (press is not null) lastPress[data.PointerId] = (press, now, data.ClickCount);

        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.PointerPress = press;
        data.RawPointerPress = target;
        data.PointerClick = click;
        data.PointerDrag = FindHandler<IDragHandler>(target);
        if (down is not null) Send<IPointerDownHandler>(down, h => h.OnPointerDown(data));
    }

    private void Release(PointerEventData data, SceneObject? target)
    {
        data.IsPressed = false;
        data.releasing = true;
        try
        {
            var press = data.PointerPress;
            var click = data.PointerClick;
            var drag = data.PointerDrag;
            bool dragging = data.Dragging;
            if (press is not null) Send<IPointerUpHandler>(press, h => h.OnPointerUp(data));
            if (data.EligibleForClick && click is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(target), click))
                Send<IPointerClickHandler>(click, h => h.OnPointerClick(data));
            if (dragging && FindHandler<IDropHandler>(target) is { } drop) Send<IDropHandler>(drop, h => h.OnDrop(data));
            if (dragging && drag is not null) Send<IEndDragHandler>(drag, h => h.OnEndDrag(data));
        }
        finally
        {
            data.releasing = false;
            data.PointerPress = data.RawPointerPress = data.PointerClick = data.PointerDrag = null;
            data.Dragging = false;
            data.EligibleForClick = false;
        }
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is null || data.Delta == Vector2.Zero) return;
        if (!data.Dragging && (!data.UseDragThreshold || Vector2.DistanceSquared(data.Position, data.PressPosition) >= dragThreshold * dragThreshold))
        {
            Send<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.Dragging = data.PointerDrag is not null;
        }
        if (!data.Dragging || data.PointerDrag is null) return;
        // Dragging something other than what was pressed (a list under a button) cancels the press.
        if (data.PointerPress is { } press && !ReferenceEquals(press, data.PointerDrag))
        {
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.EligibleForClick = false;
            Send<IPointerUpHandler>(press, h => h.OnPointerUp(data));
        }
        if (data.PointerDrag is { } drag) Send<IDragHandler>(drag, h => h.OnDrag(data));
    }

    /// <summary>Sends exits to what the pointer left and enters to what it is over now (the object and its parents).</summary>
    private void Hover(PointerEventData data, SceneObject? target)
    {
        if (ReferenceEquals(data.PointerEnter, target) && (target is null || data.hovered.Count > 0)) return;
        var chain = new List<SceneObject>();
        for (var t = target?.Transform; t is not null; t = t.Parent) chain.Add(t.SceneObject);
        var left = data.hovered.Where(o => !chain.Contains(o)).ToList();
        data.hovered.RemoveAll(o => !chain.Contains(o));
        data.PointerEnter = target;
        foreach (var o in left) Send<IPointerExitHandler>(o, h => h.OnPointerExit(data));
        foreach (var o in chain)
        {
            if (data.hovered.Contains(o)) continue;
            data.hovered.Add(o);
            Send<IPointerEnterHandler>(o, h => h.OnPointerEnter(data));
        }
    }

    /// <summary>
    /// Releases presses whose object or canvas has gone off: up to the pressed object and end-drag
    /// to the dragged one, delivered even to components that are now off so they can reset.
    /// </summary>
    internal void ReleaseInvalidPresses()
    {
        if (pointers.Count == 0) return;
        // A handler may switch more things off and bring us back here: walk a copy.
        foreach (var data in pointers.Values.ToArray())
        {
            if (!data.IsPressed || data.releasing) continue;
            bool canvasOn = UiWorld.IsOnLiveCanvas(data.PointerPressRaycast?.Graphic);
            bool pressGone = data.PointerPress is { } p && (!canvasOn || !p.ActiveInHierarchy);
            bool dragGone = data.PointerDrag is { } d && (!canvasOn || !d.ActiveInHierarchy);
            if (pressGone || dragGone) Cancel(data, pressGone, dragGone);
        }
    }

    private void ReleaseAll()
    {
        foreach (var data in pointers.Values.ToArray())
        {
            if (data.IsPressed && !data.releasing) Cancel(data, true, true);
            Hover(data, null);
        }
        pointers.Clear();
        lastPress.Clear();
    }

    private void Cancel(PointerEventData data, bool press, bool drag)
    {
        if (press && data.PointerPress is { } p)
        {
            data.PointerPress = data.RawPointerPress = data.PointerClick = null;
            data.EligibleForClick = false;
            Send<IPointerUpHandler>(p, h => h.OnPointerUp(data), includeDisabled: true);
        }
        if (drag && data.PointerDrag is { } d)
        {
            bool was = data.Dragging;
            data.PointerDrag = null;
            data.Dragging = false;
            if (was) Send<IEndDragHandler>(d, h => h.OnEndDrag(data), includeDisabled: true);
        }
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an enabled component handling T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Calls every enabled component of <paramref name="obj"/> handling T; returns whether any did.</summary>
    public bool Send<T>(SceneObject? obj, Action<T> call, bool includeDisabled = false) where T : class, IEventSystemHandler
    {
        if (obj is null || obj.IsDestroyed) return false;
        var targets = new List<(Component C, T H)>();
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h) targets.Add((comps[i], h));
        bool any = false;
        foreach (var (c, h) in targets)
        {
            if (c.IsDestroyed || (!includeDisabled && !c.IsActiveAndEnabled)) continue;
            any = true;
            nodesStale = true;
            try
            {
                call(h);
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, $"{c.GetType().Name}.{typeof(T).Name[1..].Replace("Handler", "")} on {obj.Name}");
            }
        }
        return any;
    }
}
