/*
 * Keeps a list of options and the index of the chosen one, and builds the pop-up list from scratch
 * each time it opens. Show creates two layers with their own sorting: a blocker stretched over the
 * root canvas and, above it, the list with one row per option. A click on a row goes through
 * Choose, which sets the value and then closes the list; a click on the blocker only closes it.
 * Value changes go through Set, which clamps, refreshes the caption and notifies listeners. Hide
 * tears both layers down and also runs when the control is disabled or destroyed.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.UI;

/// <summary>One entry of a drop-down.</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null);

/// <summary>
/// A control showing the chosen option; a click opens the list of options over everything else
/// (below the control, or above it when there is no room below). Choosing an option, or clicking
/// anywhere outside the list, closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<DropdownOption> options = new();
    /// <summary>
    /// Stays within 0 to Count - 1, or is 0 when there are no options; Set and ClearOptions keep it
    /// so.
    /// </summary>
    private int value;
    /// <summary>
    /// Both are set by Show and cleared by Hide, and exist only while the list is open.
    /// </summary>
    private SceneObject? list, blocker;

    /// <summary>Sorting order of the open list (its blocker sits just below it).</summary>
    public const int ListSortingOrder = 30000;

    /// <summary>
    /// The live list behind a read-only type, not a copy, so later additions and clearing show
    /// through it.
    /// </summary>
    public IReadOnlyList<DropdownOption> Options => options;

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>
    /// The item sizes and colours are read while Show builds the rows, so a change takes effect the
    /// next time the list opens.
    /// </summary>
    public float ItemHeight { get; set; } = 40f;
    public float ItemFontSize { get; set; } = 22f;
    public Color ListColor { get; set; } = new(0.12f, 0.12f, 0.14f, 0.96f);
    public Color ItemColor { get; set; } = new(0.2f, 0.2f, 0.23f);
    public Color SelectedItemColor { get; set; } = new(0.25f, 0.45f, 0.85f);
    public Color ItemTextColor { get; set; } = Color.White;

    /// <summary>Index of the chosen option (0 with no options).</summary>
    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// A list already queued for destruction counts as closed, so Show can build a new one.
    /// </summary>
    public bool IsExpanded => list is { IsDestroyed: false, IsDestroyPending: false };

    /// <summary>The open list's items, top to bottom (empty while closed).</summary>
    public IReadOnlyList<RectTransform> Items { get; private set; } = [];

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new DropdownOption(t ?? ""));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> entries)
    {
        // Null entries are dropped, so later indices count only the options kept.
        foreach (var o in entries) if (o is not null) options.Add(o);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // Written directly rather than through Set, so OnValueChanged does not fire.
        value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // With no options the value is still 0, which is not a valid index; the caption is then
        // blanked.
        var o = value < options.Count ? options[value] : null;
        if (CaptionText is { IsDestroyed: false } t) t.Value = o?.Text ?? "";
        if (CaptionImage is { IsDestroyed: false } img)
        {
            img.Sprite = o?.Image;
            // Without a picture the image is switched off rather than left on with no sprite.
            img.Enabled = o?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || options.Count == 0) return;
        var root = GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;
        if (root is null)
        {
            Engine.Log.Warning($"UI: drop-down {Name} is not on a canvas; its list cannot open");
            return;
        }

        // A transparent layer over the whole screen catches the click that closes the list.
        var b = UiBuilder.CreateStretched(root, "Blocker");
        var bc = b.SceneObject.AddComponent<Canvas>();
        bc.OverrideSorting = true;
        bc.SortingOrder = ListSortingOrder - 1;
        b.AddImage(Color.Clear);
        b.SceneObject.AddComponent<DropdownBlocker>().Owner = this;
        blocker = b.SceneObject;

        const float pad = 4f;
        // Three options at the default height give 3 * 40 + 2 * 4 = 128 units.
        float height = options.Count * ItemHeight + 2f * pad;
        var l = UiBuilder.CreateElement(this, "Dropdown List");
        // Anchored to the control's bottom edge with the pivot at its own top, the list hangs
        // below the control and takes its width.
        l.AnchorMin = Vector2.Zero;
        l.AnchorMax = new Vector2(1f, 0f);
        l.Pivot = new Vector2(0.5f, 1f);
        l.AnchoredPosition = Vector2.Zero;
        l.SizeDelta = new Vector2(0f, height);
        var lc = l.SceneObject.AddComponent<Canvas>();
        lc.OverrideSorting = true;
        lc.SortingOrder = ListSortingOrder;
        l.AddImage(ListColor, ShapeSprites.RoundedRectangle(6), ImageType.Sliced);
        // Needs the anchors, pivot and size set above, as the bounds follow from them.
        if (l.ScreenBounds.Y < 0f)
        {
            // No room below: open upwards.
            l.AnchorMin = new Vector2(0f, 1f);
            l.AnchorMax = Vector2.One;
            l.Pivot = new Vector2(0.5f, 0f);
        }
        list = l.SceneObject;

        var items = new List<RectTransform>();
        for (int i = 0; i < options.Count; i++)
        {
            var it = UiBuilder.CreateElement(l, $"Item {i}: {options[i].Text}");
            it.AnchorMin = new Vector2(0f, 1f);
            it.AnchorMax = Vector2.One;
            it.Pivot = new Vector2(0.5f, 1f);
            // Rows step down from the top: with the defaults they start at -4, -44, -84, and each
            // is 38 high, which leaves a gap of 2.
            it.AnchoredPosition = new Vector2(0f, -pad - i * ItemHeight);
            it.SizeDelta = new Vector2(-2f * pad, ItemHeight - 2f);
            var img = it.AddImage(i == value ? SelectedItemColor : ItemColor);
            var item = it.SceneObject.AddComponent<DropdownItem>();
            item.Owner = this;
            // The row reports this index back to Choose, so it must match the option's position in
            // the list.
            item.Index = i;
            item.Background = img;
            var label = UiBuilder.CreateStretched(it, "Text");
            label.OffsetMin = new Vector2(12f, 0f);
            label.OffsetMax = new Vector2(-12f, 0f);
            label.AddText(options[i].Text, ItemFontSize, ItemTextColor, TextAnchor.MiddleLeft);
            items.Add(it);
        }
        Items = items;
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        Items = [];
        // Either may be null or already destroyed, so calling this on a closed list does nothing.
        // The blocker sits under the root canvas, not under this control, so it has to be removed
        // explicitly.
        foreach (var o in new[] { list, blocker })
        {
            if (o is not { IsDestroyed: false }) continue;
            // Deactivated first, so that it stops showing and taking clicks without depending on
            // when the destruction is carried out.
            o.SetActive(false);
            Engine.Destroy(o);
        }
        list = blocker = null;
    }

    internal void Choose(int index)
    {
        // Listeners run before the list closes, so they still see IsExpanded as true. Picking the
        // option already chosen notifies nobody and just closes the list.
        Value = index;
        Hide();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();

    private void Set(int v, bool notify)
    {
        int n = options.Count;
        // With three options, 5 becomes 2 and -1 becomes 0; with none, anything but 0 becomes 0.
        // Each such case logs a warning.
        if (n == 0 ? v != 0 : v < 0 || v >= n)
        {
            int clamped = n == 0 ? 0 : Math.Clamp(v, 0, n - 1);
            Log.Warning($"UI: option {v} of drop-down {Name} is out of range (it has {n}); using {clamped}");
            v = clamped;
        }
        // Compared after clamping, so an out-of-range index that lands on the current option
        // changes nothing and raises no event.
        if (v == value) return;
        value = v;
        RefreshShownValue();
        // Comes last, so a listener reading Value or the caption sees the new choice.
        if (notify) OnValueChanged.Invoke(v);
    }
}

/// <summary>An option row of an open drop-down list.</summary>
internal sealed class DropdownItem : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Dropdown? Owner;
    public int Index;
    public Image? Background;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && Owner is { IsDestroyed: false } d) d.Choose(Index);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        // Only the state tint changes; the row's own colour, which marks the chosen option, is
        // kept, so leaving the row just resets the tint to white.
        if (Background is not null) Background.StateTint = new Color(1.25f, 1.25f, 1.25f);
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (Background is not null) Background.StateTint = Color.White;
    }
}

/// <summary>The screen-wide layer under an open list: a click on it closes the list.</summary>
internal sealed class DropdownBlocker : Component, IPointerClickHandler
{
    public Dropdown? Owner;

    /// <summary>
    /// Any pointer button closes the list, unlike the rows, which take only the left one.
    /// </summary>
    public void OnPointerClick(PointerEventData e) => Owner?.Hide();
}
