using Cidade.Platform.Rendering;

namespace Cidade.Platform.UI;

/// <summary>
/// Base of the controls: interactable (also as the canvas groups above allow), tints its target
/// graphic for normal, hovered, pressed and disabled, and knows which pointers hold it down.
/// </summary>
public abstract class Selectable : Core.Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private readonly HashSet<int> down = new();
    private readonly HashSet<int> inside = new();
    private Graphic? target;
    private bool interactable = true;
    private bool live;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            RefreshTint();
        }
    }

    /// <summary>The graphic that shows the state; the one on this object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            // A graphic added after the control is still found.
            if (target is not { IsDestroyed: false } && live) target = GetComponent<Graphic>();
            return target is { IsDestroyed: false } t ? t : null;
        }
        set
        {
            if (target is { IsDestroyed: false } old && !ReferenceEquals(old, value)) old.StateTint = Color.White;
            target = value;
            RefreshTint();
        }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Held down by at least one pointer.</summary>
    public bool IsPointerDown => down.Count > 0;
    public bool IsPointerInside => inside.Count > 0;

    /// <summary>Interactable and not locked by a canvas group above.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void OnCreate()
    {
        live = true;
        target ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => RefreshTint();

    protected override void OnDisable()
    {
        down.Clear();
        inside.Clear();
        if (TargetGraphic is { } g) g.StateTint = Color.White;
    }

    // Canvas groups change without telling anyone, so the tint is brought up to date every frame.
    protected override void OnLateUpdate() => RefreshTint();

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        down.Add(e.PointerId);
        RefreshTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        down.Remove(e.PointerId);
        RefreshTint();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        inside.Add(e.PointerId);
        RefreshTint();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        inside.Remove(e.PointerId);
        RefreshTint();
    }

    protected void RefreshTint()
    {
        // Before creation the control may not be on an object yet (set up in an initialiser).
        if (live && !IsDestroyed && TargetGraphic is { } g) g.StateTint = Colors.For(CurrentState);
    }
}
