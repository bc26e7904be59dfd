/*
 * Holds the table of game options and the panel that shows and edits them. A click or Navigate
 * leads to Change, which takes the options in force, asks the row's Step for an altered copy,
 * hands that to GameOptionsApplier and redraws the labels. The options themselves are not stored
 * here: each redraw reads them again from the applier. Build must run first, since it creates the
 * panel and one label per row, in row order.
 */
using System.Globalization;
using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.GameRules;

/// <summary>
/// The options, one row each: a click (or Right / Enter) moves a row to its next value, Left to
/// its previous one; every change is in force and saved at once.
/// </summary>
public sealed class OptionsPanel : Component
{
    /// <summary>One option: its name, how its value reads, and the options one step along.</summary>
    public sealed record Row(string Name, Func<GameOptions, string> Show, Func<GameOptions, int, GameOptions> Step);

    private static readonly float[] Volumes = [0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f];

    /// <summary>
    /// Order matters: labels and the selection find a row by its index here. Step returns a copy
    /// with one option changed, leaving the rest as they were. The on/off rows ignore the
    /// direction, because either way leads to the other value.
    /// </summary>
    public static readonly IReadOnlyList<Row> Rows =
    [
        new("MASTER VOLUME", o => Percent(o.MasterVolume), (o, d) => o with { MasterVolume = StepVolume(o.MasterVolume, d) }),
        new("ENGINE VOLUME", o => Percent(o.EngineVolume), (o, d) => o with { EngineVolume = StepVolume(o.EngineVolume, d) }),
        new("EFFECTS VOLUME", o => Percent(o.EffectsVolume), (o, d) => o with { EffectsVolume = StepVolume(o.EffectsVolume, d) }),
        new("QUALITY", o => o.Quality.ToString(), (o, d) => o with { Quality = Cycle(o.Quality, d) }),
        new("FULLSCREEN", o => OnOff(o.Fullscreen), (o, _) => o with { Fullscreen = !o.Fullscreen }),
        new("WINDOW SIZE", o => GameOptionsStore.SizeText(o.WindowWidth, o.WindowHeight), StepSize),
        new("TOUCH LAYOUT", o => LayoutName(o.TouchLayout), (o, d) => o with { TouchLayout = Cycle(o.TouchLayout, d) }),
        new("SPEED", o => o.SpeedUnit == VDX_Settings.SpeedUnit.MPH ? "mph" : "km/h", (o, d) => o with { SpeedUnit = Cycle(o.SpeedUnit, d) }),
        new("INVERT LOOK", o => OnOff(o.InvertLook), (o, _) => o with { InvertLook = !o.InvertLook }),
        new("ABS", o => Assist(o.Abs), (o, d) => o with { Abs = StepAssist(o.Abs, d) }),
        new("TRACTION CONTROL", o => Assist(o.Tcs), (o, d) => o with { Tcs = StepAssist(o.Tcs, d) }),
        new("STABILITY (ESP)", o => Assist(o.Esp), (o, d) => o with { Esp = StepAssist(o.Esp, d) }),
        new("STEERING HELPER", o => Assist(o.SteeringHelper), (o, d) => o with { SteeringHelper = StepAssist(o.SteeringHelper, d) }),
    ];

    public SceneObject? panel;
    internal readonly List<Text> labels = [];
    /// <summary>
    /// Moved by the keys and the pad only; a click changes its row without selecting it. Opening
    /// the panel does not reset it.
    /// </summary>
    private int selected;

    /// <summary>
    /// Looks at the panel's own switch, not its parents', so whoever hides the parent must also
    /// call Close or this stays true.
    /// </summary>
    public bool IsOpen => panel.IsAlive() && panel.ActiveSelf;
    public int SelectedRow => selected;

    public void Open()
    {
        if (!panel.IsAlive()) return;
        panel.SetActive(true);
        // The options may have changed while the panel was closed, and fresh labels hold only the
        // row's name.
        Refresh();
    }

    public void Close()
    {
        if (panel.IsAlive()) panel.SetActive(false);
    }

    /// <summary>Moves <paramref name="row"/> by <paramref name="direction"/> steps and puts the result in force.</summary>
    public void Change(int row, int direction)
    {
        // The cast turns a negative row into a huge number, so one comparison rejects both ends:
        // -1 becomes 4294967295.
        if ((uint)row >= (uint)Rows.Count) return;
        var next = Rows[row].Step(GameOptionsApplier.Current(Engine), direction);
        GameOptionsApplier.Change(Engine, next);
        Log.Info($"option {Rows[row].Name}: {Rows[row].Show(next)}");
        Refresh();
    }

    /// <summary>The arrow keys and the d-pad, while the panel is open (the pause menu calls this).</summary>
    public void Navigate(InputState input)
    {
        int down = (input.MenuKeyPressed(Key.Down) || input.MenuButtonPressed(GamepadButton.DpadDown) ? 1 : 0)
            - (input.MenuKeyPressed(Key.Up) || input.MenuButtonPressed(GamepadButton.DpadUp) ? 1 : 0);
        if (down != 0)
        {
            // Adding the count keeps the sum from going negative: up from row 0 of 13 gives (0 - 1
            // + 13) % 13 = 12, the last row.
            selected = (selected + down + Rows.Count) % Rows.Count;
            Refresh();
        }
        // Runs after the move above, so both in one frame change the newly selected row. Forward
        // wins if both directions are pressed.
        if (input.MenuKeyPressed(Key.Right) || input.MenuKeyPressed(Key.Enter) || input.MenuButtonPressed(GamepadButton.DpadRight) || input.MenuButtonPressed(GamepadButton.South))
            Change(selected, 1);
        else if (input.MenuKeyPressed(Key.Left) || input.MenuButtonPressed(GamepadButton.DpadLeft))
            Change(selected, -1);
    }

    private void Refresh()
    {
        var o = GameOptionsApplier.Current(Engine);
        for (int i = 0; i < labels.Count && i < Rows.Count; i++)
            if (labels[i].IsAlive()) labels[i].Value = (i == selected ? "> " : "") + Rows[i].Name + "   " + Rows[i].Show(o);
    }

    private static string Percent(float v) => Math.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + " %";
    private static string OnOff(bool on) => on ? "ON" : "OFF";
    private static string Assist(bool? on) => on is null ? "AS THE CAR COMES" : OnOff(on.Value);

    private static float StepVolume(float v, int d)
    {
        // Snaps to the nearest tenth, so a saved 0.73 becomes index 7 and one step up gives 0.8.
        int i = (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 10f);
        // The remainder of a negative number is negative in C#, hence the second addition: from 0,
        // one step down is -1, then 10, full volume. One step up from full wraps to 0.
        return Volumes[((i + d) % Volumes.Length + Volumes.Length) % Volumes.Length];
    }

    private static T Cycle<T>(T value, int d) where T : struct, Enum
    {
        var all = Enum.GetValues<T>();
        // An undefined value gives -1, so a step forward lands on the first one.
        int i = Array.IndexOf(all, value);
        return all[((i + d) % all.Length + all.Length) % all.Length];
    }

    private static bool? StepAssist(bool? v, int d)
    {
        // Null leaves the car's own setting; stepping forward goes null, on, off, null.
        bool?[] order = [null, true, false];
        int i = Array.IndexOf(order, v);
        return order[((i + d) % order.Length + order.Length) % order.Length];
    }

    private static GameOptions StepSize(GameOptions o, int d)
    {
        var sizes = DisplayMode.WindowSizes;
        int i = Array.IndexOf(sizes, (o.WindowWidth, o.WindowHeight));
        // A window started at a size of its own steps to the next listed size up or down.
        if (i < 0)
        {
            int area = o.WindowWidth * o.WindowHeight;
            // Picks the neighbour that the step below then moves off, which relies on sizes listed
            // by growing area. With areas 1, 2, 3 and a window of 2.5, up finds index 1 and lands
            // on 2; down finds 2 and lands on 1.
            i = d > 0 ? Array.FindLastIndex(sizes, s => s.Width * s.Height < area) : Array.FindIndex(sizes, s => s.Width * s.Height > area);
            // Nothing smaller steps up to the first size; nothing larger steps down to the last.
            if (i < 0) i = d > 0 ? -1 : sizes.Length;
        }
        var (w, h) = sizes[((i + d) % sizes.Length + sizes.Length) % sizes.Length];
        return o with { WindowWidth = w, WindowHeight = h, WindowSizeChosen = true };
    }

    private static string LayoutName(VDX_Settings.MobileControllerType t) => t switch
    {
        VDX_Settings.MobileControllerType.TouchScreen => "ARROWS",
        VDX_Settings.MobileControllerType.Gyro => "TILT",
        VDX_Settings.MobileControllerType.SteeringWheel => "WHEEL",
        _ => "STICK",
    };

    /// <summary>Builds the panel (closed) over <paramref name="parent"/>.</summary>
    public static OptionsPanel Build(Engine engine, Component parent)
    {
        var rt = UiBuilder.CreateElement(parent, "Options Panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(560f, 660f));
        rt.AddImage(new Color(0.05f, 0.06f, 0.08f, 0.97f), ShapeSprites.RoundedRectangle(18), ImageType.Sliced);
        var options = rt.SceneObject.AddComponent<OptionsPanel>();
        options.panel = rt.SceneObject;
        UiBuilder.CreateElement(rt, "Title", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(520f, 44f))
            .AddText("OPTIONS", 30f, new Color(1f, 0.8f, 0.35f), style: FontStyle.Bold);
        // The thirteenth row sits at 80 + 12 × 42 = 584; another, at 626, would run into the hint
        // unless the panel grows.
        float y = 80f;
        for (int i = 0; i < Rows.Count; i++)
        {
            var button = UiBuilder.CreateButton(rt, Rows[i].Name, "", new Vector2(0.5f, 1f), new Vector2(0f, -y), new Vector2(500f, 38f), PauseMenu.EntryColour);
            options.labels.Add(UiBuilder.CreateStretched(button, "Text").AddText(Rows[i].Name, 18f, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold));
            // The loop variable is shared by the handlers; without this copy each click would pass
            // 13, which Change rejects.
            int row = i;
            button.OnClick.AddListener(() => options.Change(row, 1));
            y += 42f;
        }
        UiBuilder.CreateElement(rt, "Hint", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(520f, 22f))
            .AddText("click or Left / Right to change   Esc / B back", 14f, new Color(0.7f, 0.72f, 0.78f));
        rt.SceneObject.SetActive(false);
        return options;
    }
}
