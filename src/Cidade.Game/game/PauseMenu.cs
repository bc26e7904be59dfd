using System.Numerics;
using Cidade.Platform.Ads;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.GameRules;

/// <summary>
/// The pause menu: Esc or the pad's Start opens it over the city, stops game time and every
/// sound and keeps the game's keys from the car and the figure. RESUME, OPTIONS, CONTROLS (the
/// help panel), GARAGE and QUIT; the arrow keys or the pad's d-pad pick an entry, Enter or the
/// pad's South takes it, Esc, Start or East goes back. It does not open while an ad is on screen
/// (Esc skips the ad there), over the death screen (Esc is its GARAGE) nor in the frame Esc
/// closed the help.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string CanvasName = "PauseCanvas";
    /// <summary>Above the touch canvases, below the help panel it opens.</summary>
    public const int SortingOrder = 35;
    public const Key OpenKey = Key.Escape;
    public const GamepadButton OpenPadButton = GamepadButton.Start;

    public const string Resume = "RESUME", Options = "OPTIONS", Controls = "CONTROLS", Garage = "GARAGE", Quit = "QUIT";
    public static readonly string[] Entries = [Resume, Options, Controls, Garage, Quit];

    public HelpPanel? help;
    public SceneObject? panel;
    public OptionsPanel? options;
    /// <summary>The scene GARAGE loads.</summary>
    public string garageScene = Content.GarageScene.Name;
    internal readonly List<(string Name, Button Button, Text Label)> buttons = [];

    private float timeScaleBefore = 1f;
    private int selected;
    private int openedFrame = -1;
    private bool helpWasOpen;

    public bool IsOpen => panel.IsAlive() && panel.ActiveSelf;
    /// <summary>The entry the keys or the pad would take now.</summary>
    public string Selected => Entries[selected];

    public void Open()
    {
        if (IsOpen || !panel.IsAlive()) return;
        timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        AudioMixer.Of(Engine).Paused = true;
        Engine.Input.GameplayHeld = true;
        selected = 0;
        openedFrame = Time.FrameCount;
        panel.SetActive(true);
        options?.Close();
        Refresh();
        // Nothing moves behind the menu: the moment to tidy memory without a visible hitch.
        Engine.CompactWhenQuiet();
        Log.Info("paused");
    }

    /// <summary>Closes the menu and lets time, sound and the game's keys go on.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        options?.Close();
        if (help.IsAlive() && help.IsOpen) help.Close();
        panel!.SetActive(false);
        Release();
        Log.Info("resumed");
    }

    private void Release()
    {
        // Slow motion from the dashboard survives a pause; a scale of 0 set elsewhere does not stick.
        Time.TimeScale = timeScaleBefore > 0f ? timeScaleBefore : 1f;
        AudioMixer.Of(Engine).Paused = false;
        // The key that closed the menu must not reach the game in the same frame.
        StartRoutine(ReleaseKeysAfterThisFrame());
    }

    private System.Collections.IEnumerator ReleaseKeysAfterThisFrame()
    {
        int frame = Time.FrameCount;
        yield return Wait.EndOfFrame;
        if (!IsOpen && Time.FrameCount == frame) Engine.Input.GameplayHeld = false;
    }

    /// <summary>Takes one entry, as a click on it does.</summary>
    public void Choose(string entry)
    {
        switch (entry)
        {
            case Resume: Close(); break;
            case Options: options?.Open(); break;
            case Controls: help?.Open(); break;
            case Garage:
                Close();
                Engine.Scenes.Load(garageScene);
                break;
            case Quit:
                Close();
                Engine.RequestQuit("the pause menu's QUIT");
                break;
        }
    }

    protected override void OnLateUpdate()
    {
        // Whatever set the game's pace while the menu was up (slow motion let go as the menu took
        // its key, a clip's speed) is the pace to go back to; until then the game stands still.
        if (!IsOpen || Time.TimeScale == 0f) return;
        timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    protected override void OnDisable()
    {
        // Leaving the scene with the menu open (or just closed, its keys not yet given back)
        // must not leave the next one frozen, silent or deaf.
        Engine.Input.GameplayHeld = false;
        if (!IsOpen) return;
        Time.TimeScale = timeScaleBefore > 0f ? timeScaleBefore : 1f;
        AudioMixer.Of(Engine).Paused = false;
    }

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        bool back = input.MenuKeyPressed(OpenKey) || input.MenuButtonPressed(OpenPadButton);
        bool helpOpen = help.IsAlive() && help.IsOpen;
        // Esc closing the help this frame (it may run before or after this) is not a second press.
        bool helpJustClosed = helpWasOpen && !helpOpen;
        helpWasOpen = helpOpen;
        if (!IsOpen)
        {
            // An open drop-down list (the input choice) is shut by Esc, as a menu's back is;
            // opening the menu under it would leave its options over the menu's entries.
            if (back && CloseOpenLists()) return;
            // The death screen keeps Esc for its GARAGE button.
            if (back && !helpOpen && !helpJustClosed && !AdService.Of(Engine).IsBlockingInput && Engine.FindFirst<TelaMorte>() is null) Open();
            return;
        }
        if (openedFrame == Time.FrameCount || helpOpen || helpJustClosed) return;
        if (options is { IsOpen: true })
        {
            if (back || input.MenuButtonPressed(GamepadButton.East)) options.Close();
            else options.Navigate(input);
            return;
        }
        if (back || input.MenuButtonPressed(GamepadButton.East)) { Close(); return; }
        int step = (input.MenuKeyPressed(Key.Down) || input.MenuButtonPressed(GamepadButton.DpadDown) ? 1 : 0)
            - (input.MenuKeyPressed(Key.Up) || input.MenuButtonPressed(GamepadButton.DpadUp) ? 1 : 0);
        if (step != 0)
        {
            selected = (selected + step + Entries.Length) % Entries.Length;
            Refresh();
        }
        if (input.MenuKeyPressed(Key.Enter) || input.MenuButtonPressed(GamepadButton.South)) Choose(Selected);
    }

    // Looked for only when Esc or Start is pressed, not every frame.
    private bool CloseOpenLists()
    {
        bool closed = false;
        foreach (var list in Engine.FindAll<Dropdown>())
        {
            if (!list.IsExpanded) continue;
            list.Hide();
            closed = true;
        }
        return closed;
    }

    private void Refresh()
    {
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].Label.IsAlive()) buttons[i].Label.Value = i == selected ? $"> {buttons[i].Name} <" : buttons[i].Name;
    }

    private static readonly Color Back = new(0f, 0f, 0f, 0.55f);
    private static readonly Color PanelColour = new(0.05f, 0.06f, 0.08f, 0.94f);
    internal static readonly Color EntryColour = new(0.2f, 0.22f, 0.27f, 0.95f);

    /// <summary>Builds the menu (closed) and its options panel on their own canvas.</summary>
    public static PauseMenu Build(Engine engine, HelpPanel? help)
    {
        var canvas = GameCanvas.Create(engine, CanvasName, SortingOrder);
        EventSystem.Ensure(engine);
        var menu = canvas.SceneObject.AddComponent<PauseMenu>();
        menu.help = help;

        // The dimmed screen takes every tap, so nothing under the menu is touched.
        var dim = UiBuilder.CreateStretched(canvas, "Pause Screen");
        dim.AddImage(Back);
        menu.panel = dim.SceneObject;

        var box = UiBuilder.CreateElement(dim, "Pause Panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(420f, 470f));
        box.AddImage(PanelColour, ShapeSprites.RoundedRectangle(18), ImageType.Sliced);
        UiBuilder.CreateElement(box, "Title", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(380f, 50f))
            .AddText("PAUSED", 34f, new Color(1f, 0.8f, 0.35f), style: FontStyle.Bold);
        float y = 110f;
        foreach (var name in Entries)
        {
            var button = UiBuilder.CreateButton(box, name, "", new Vector2(0.5f, 1f), new Vector2(0f, -y), new Vector2(320f, 56f), EntryColour);
            var label = UiBuilder.CreateStretched(button, "Text").AddText(name, 24f, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
            string entry = name;
            button.OnClick.AddListener(() => menu.Choose(entry));
            menu.buttons.Add((name, button, label));
            y += 68f;
        }
        UiBuilder.CreateElement(box, "Hint", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(400f, 24f))
            .AddText("Esc / Start resumes   arrows + Enter / d-pad + A pick", 14f, new Color(0.7f, 0.72f, 0.78f));

        menu.options = OptionsPanel.Build(engine, dim);
        dim.SceneObject.SetActive(false);
        return menu;
    }
}
