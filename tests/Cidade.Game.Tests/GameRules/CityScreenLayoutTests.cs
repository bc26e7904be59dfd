using Cidade.Game.Content.City;
using Cidade.Game.GameRules;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Storage;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.GameRules;

/// <summary>
/// The whole city screen, HUD and controls together, on foot and in every driving layout: what
/// is shown lies on the window and nothing covers anything else, also on a 4:3 and a 21:9 window.
/// </summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class CityScreenLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Hint_hud_and_controls_never_overlap_on_foot_or_at_the_wheel(int width, int height)
    {
        using var store = KeyValueStore.CreateInMemory();
        using var engine = CityOnScreen(store, width, height);
        engine.RunFor(0.3f);

        // The busiest moment on foot: a two-line hint, the ENTRAR button at a car door and a
        // kiosk's button with its "no money" sign.
        var tutorial = engine.FindFirst<ControlsTutorial>()!;
        tutorial.SetMessage("Walk up to the car ahead and press V or ENTRAR to get in.");
        tutorial.SetShowMsg(true);
        var entrar = engine.FindFirst<EntrarNoCarro>()!;
        entrar.botaoEntrar!.SetActive(true);
        var food = engine.FindAll<Repositores>().Single(r => r.Tipo == SupplyKind.Food);
        food.Botão!.SetActive(true);
        food.SemDinheiro!.SetActive(true);
        engine.RunFor(0.5f);

        var hud = engine.FindFirst<HudNavigation>()!.SceneObject.Transform;
        var touch = engine.FindFirst<VDX_MobileButtons>(includeInactive: true)!;
        var choice = engine.FindAll<Dropdown>(includeInactive: true).Single();
        List<(string, UiRect)> Common()
        {
            var items = new List<(string, UiRect)>();
            // A screen covering the hint (the replay's pieces among them) keeps it from being drawn.
            if (!tutorial.coveredBy.Any(c => c.IsAlive() && c.ActiveInHierarchy)) items.Add(("hint box", HintBounds(tutorial, height)));
            foreach (var name in new[] { "Vitals", "Bussola", "Minimapa", "FPS" })
                Add(items, hud.Find($"{CityHud.CornerName}/{name}")?.SceneObject, name);
            foreach (var name in new[] { "BotaoComer", "SemDinheiroLanche" })
                Add(items, hud.Find(name)?.SceneObject, name);
            Add(items, choice.SceneObject, "input choice");
            return items;
        }

        var onFoot = Common();
        var canvas = engine.FindFirst<Cidade.Game.Character.OnFootDeviceInput>()!.SceneObject.Transform;
        foreach (var button in canvas.SceneObject.GetComponentsInChildren<Cidade.Game.Character.VirtualButton>()) Add(onFoot, button.SceneObject, button.inputName);
        foreach (var stick in canvas.SceneObject.GetComponentsInChildren<Cidade.Game.Character.VirtualAnalog>()) Add(onFoot, stick.SceneObject, stick.Name);
        Assert.Contains(onFoot, i => i.Item1 == "Entrar");
        AssertLaidOut("on foot", onFoot, width, height);

        // At the wheel of the car ahead, in each input choice the drop-down offers.
        var car = engine.FindAll<VDX_CarControllerV3>().OrderBy(c => System.Numerics.Vector3.Distance(c.Transform.Position, entrar.Transform.Position)).First();
        entrar.carro = car.SceneObject;
        entrar.ColidiuComPorta = true;
        entrar.EntrarnoCarro();
        food.Botão.SetActive(false);
        food.SemDinheiro.SetActive(false);
        List<(string, UiRect)> Driving(int layout)
        {
            VehicleTouchCanvas.ApplyChoice(layout);
            engine.RunFor(0.2f);
            var driving = Common();
            var b = touch;
            var controls = new List<Component?>
            {
                b.gasButton, b.brakeButton, b.leftButton, b.rightButton, b.handbrakeButton, b.NOSButton, b.NOSButtonSteeringWheel, b.steeringWheel, b.joystick,
            };
            controls.AddRange(engine.FindAll<VDX_UIDashboardButton>());
            foreach (var c in controls)
                if (c is not null)
                    Add(driving, c is VDX_UIDashboardButton { _buttonType: VDX_UIDashboardButton.ButtonType.Gear, gearScrollbar: { } gear } ? gear.SceneObject : c.SceneObject, c.Name);
            var display = engine.FindFirst<VDX_UIDashboardDisplay>()!;
            Add(driving, display.gauges, "instruments");
            foreach (var button in touch.SceneObject.GetComponentsInChildren<Button>().Where(x => x.Name is "Sair" or "Help")) Add(driving, button.SceneObject, button.Name);
            // The replay's own pieces while they show: the REC mark, the playing bar and its clip row.
            var bar = engine.FindFirst<Cidade.Game.VehicleExtras.ReplayBar>()!;
            Add(driving, bar.recordLabel?.Transform.Parent?.SceneObject, "REC mark");
            Add(driving, bar.panel, "replay bar");
            Add(driving, bar.clipRow, "clip row");
            Assert.Contains(driving, i => i.Item1 == "Sair");
            // In the touch layouts the dashboard rows take the top-left corner: the vitals column
            // must have moved out of their way, and the vitals and minimap still show.
            if (layout > 0)
            {
                Assert.Contains(driving, i => i.Item1 == "Vitals");
                Assert.Contains(driving, i => i.Item1 == "Minimapa");
            }
            return driving;
        }
        // At the wheel of the car ahead, in each input choice the drop-down offers: while
        // recording, then while the clip plays.
        Cidade.Game.VehicleView.VDX_Api.RecordAll();
        for (int layout = 0; layout < VehicleTouchCanvas.InputChoices.Length; layout++)
        {
            var driving = Driving(layout);
            Assert.Contains(driving, i => i.Item1 == "REC mark");
            AssertLaidOut($"recording, driving with {VehicleTouchCanvas.InputChoices[layout]}", driving, width, height);
        }
        Cidade.Game.VehicleView.VDX_Api.RecordAll();
        Cidade.Game.VehicleView.VDX_Api.PlayAll();
        for (int layout = 0; layout < VehicleTouchCanvas.InputChoices.Length; layout++)
        {
            var driving = Driving(layout);
            Assert.Contains(driving, i => i.Item1 == "replay bar");
            AssertLaidOut($"playing a clip, driving with {VehicleTouchCanvas.InputChoices[layout]}", driving, width, height);
        }
        Assert.Equal(0, engine.Log.ExceptionCount);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 576)]
    public void The_pause_menu_the_options_and_the_help_lie_whole_on_any_window(int width, int height)
    {
        using var store = KeyValueStore.CreateInMemory();
        using var engine = CityOnScreen(store, width, height);
        engine.RunFor(0.2f);
        var pause = engine.FindFirst<PauseMenu>(includeInactive: true)!;
        pause.Open();
        engine.RunFor(0.1f);
        var box = pause.panel!.Transform.Find("Pause Panel")!.SceneObject;
        AssertLaidOut("the pause menu", [("pause panel", RectTransform.Of(box).ScreenBounds)], width, height);
        pause.Choose(PauseMenu.Options);
        engine.RunFor(0.1f);
        AssertLaidOut("the options", [("options panel", RectTransform.Of(pause.options!.panel!).ScreenBounds)], width, height);
        pause.options.Close();
        pause.Choose(PauseMenu.Controls);
        engine.RunFor(0.1f);
        AssertLaidOut("the controls help", [("help panel", RectTransform.Of(pause.help!.panel!).ScreenBounds)], width, height);
    }

    // The city without traffic on a screen of the given size, its progress in an in-memory store.
    private static Engine CityOnScreen(KeyValueStore store, int width, int height)
    {
        var engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        engine.MakeCurrent();
        engine.SetService(store);
        engine.Input.ScreenWidth = width;
        engine.Input.ScreenHeight = height;
        Cidade.Game.Character.VirtualInput.Clear();
        GameSetup.Install(engine, 1, aiCars: 0);
        engine.Scenes.LoadNow(CityScene.Name);
        return engine;
    }

    private static void Add(List<(string, UiRect)> items, SceneObject? o, string name)
    {
        if (o is null || !o.ActiveInHierarchy) return;
        items.Add((name, RectTransform.Of(o).ScreenBounds));
    }

    // The hint box is drawn from the top of the screen down; canvas bounds count from the bottom up.
    private static UiRect HintBounds(ControlsTutorial t, int height) =>
        new(t.boxRect.X, height - t.boxRect.Y - t.boxRect.Height, t.boxRect.Width, t.boxRect.Height);

    private static void AssertLaidOut(string when, List<(string Name, UiRect Rect)> shown, int width, int height, string[]? onlyAgainst = null)
    {
        foreach (var (name, r) in shown)
            Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= width && r.YMax <= height, $"{when}: {name} at {r} is off the {width}×{height} screen");
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                if (onlyAgainst is not null && !onlyAgainst.Contains(shown[i].Name) && !onlyAgainst.Contains(shown[j].Name)) continue;
                var (a, b) = (shown[i].Rect, shown[j].Rect);
                bool overlap = a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
                Assert.False(overlap, $"{when} at {width}×{height}: {shown[i].Name} {a} overlaps {shown[j].Name} {b}");
            }
    }
}
