/*
 * Runs the UI without a window, with pointer input coming from a test script. A test adds controls
 * to the fixture's canvas, sets pointer states on ScriptedPointers and then calls Step, which runs
 * one frame and returns the events of that frame. The event system takes its samples from
 * ScriptedPointers, and the PointerLog on each control made by Control writes to the one Trace
 * list they share. The fixture owns the engine, so it has to be disposed.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.Tests.Core;
using Cidade.Platform.UI;

namespace Cidade.Platform.Tests.UI;

/// <summary>A headless engine with one root canvas and pointers scripted frame by frame.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Engine = TestEngine.Create();
        Engine.Input.ScreenWidth = width;
        Engine.Input.ScreenHeight = height;
        Canvas = UiBuilder.CreateCanvas(Engine, "Canvas");
        // Property initialisers run before the constructor body, so Pointers already exists here.
        EventSystem.Ensure(Engine).PointerSource = Pointers;
    }

    public Engine Engine { get; }
    public Canvas Canvas { get; }
    public ScriptedPointers Pointers { get; } = new();
    public List<string> Trace { get; } = new();
    public UiWorld World => UiWorld.Of(Engine);

    /// <summary>An image at a spot of the canvas (pivot at its lower-left corner), logging its pointer events.</summary>
    public PointerLog Control(string name, float x, float y, float w, float h, Component? parent = null)
    {
        var rt = UiBuilder.CreateElement(parent ?? Canvas, name, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        rt.AddImage(Color.White);
        var log = rt.SceneObject.AddComponent<PointerLog>();
        // The shared list replaces the log's own, which keeps events of different controls in the
        // order they happened.
        log.Trace = Trace;
        return log;
    }

    /// <summary>
    /// Placed like Control but without a PointerLog, so its events do not show up in the trace.
    /// </summary>
    public Image Picture(string name, float x, float y, float w, float h, Component? parent = null)
    {
        var rt = UiBuilder.CreateElement(parent ?? Canvas, name, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt.AddImage(Color.White);
    }

    /// <summary>
    /// The step is fixed at 1/60 s whatever the real time, so results do not depend on the
    /// machine's speed.
    /// </summary>
    public void Frame() => Engine.Frame(1f / 60f);

    /// <summary>Runs a frame and returns the events it produced.</summary>
    public List<string> Step()
    {
        // Events left over from direct Frame calls are thrown away here.
        Trace.Clear();
        Frame();
        // A copy, because the next Step clears Trace and would empty a list the test still holds.
        return new List<string>(Trace);
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Pointers a test moves by hand: ids 0 and up are fingers, negative ids the mouse.</summary>
internal sealed class ScriptedPointers : IPointerSource
{
    private readonly Dictionary<int, (Vector2 Position, bool Down)> pointers = new();
    private readonly HashSet<int> lifting = new();

    public void Down(int id, float x, float y) => pointers[id] = (new Vector2(x, y), true);
    /// <summary>
    /// Keeps the held state, so moving a pressed pointer drags; an id not seen before starts
    /// unpressed and only hovers.
    /// </summary>
    public void Move(int id, float x, float y) => pointers[id] = (new Vector2(x, y), pointers.TryGetValue(id, out var p) && p.Down);
    /// <summary>
    /// Keeps the last position and ignores an unknown id. A Down and Up between two frames leave
    /// just the up sample, so a press needs a frame of its own.
    /// </summary>
    public void Up(int id)
    {
        if (!pointers.TryGetValue(id, out var p)) return;
        pointers[id] = (p.Position, false);
        lifting.Add(id);
    }

    public void Collect(Engine engine, List<PointerSample> into)
    {
        foreach (var (id, p) in pointers)
            into.Add(new PointerSample(id, p.Position, p.Down, PointerButton.Left, IsTouch: id >= 0));
        // A lifted finger is reported up once, then it is gone.
        foreach (var id in lifting)
            if (id >= 0) pointers.Remove(id);
        // A mouse id stays in the dictionary after its release and goes on being reported as
        // unpressed, which lets it hover.
        lifting.Clear();
    }
}

/// <summary>Writes "name event pointer" for every pointer event it gets.</summary>
internal sealed class PointerLog : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> Trace { get; set; } = new();
    /// <summary>
    /// While this is off, enter and exit touch neither the trace nor Last.
    /// </summary>
    public bool LogHover { get; set; }
    public PointerEventData? Last { get; private set; }
    public Action<PointerEventData>? OnDown { get; set; }

    private void Note(string what, PointerEventData e)
    {
        Last = e;
        Trace.Add($"{Name} {what} {e.PointerId}");
    }

    public void OnPointerDown(PointerEventData e)
    {
        Note("down", e);
        // Called after the note, so whatever the callback adds to the trace follows the "down"
        // entry.
        OnDown?.Invoke(e);
    }

    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    public void OnDrag(PointerEventData e) => Note("drag", e);
    public void OnEndDrag(PointerEventData e) => Note("end", e);
    public void OnPointerEnter(PointerEventData e) { if (LogHover) Note("enter", e); }
    public void OnPointerExit(PointerEventData e) { if (LogHover) Note("exit", e); }
}
