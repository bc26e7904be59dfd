/*
 * Compares the frame time of the city by day and by night in a real window, and prints both
 * results and their ratio. Both runs share one window, but each builds its own engine with the
 * same seed, so the lighting is the intended difference. Measure loads the city, lines up cars
 * ahead of the player, turns their lamps on, and only then runs the long series of frames whose
 * statistics the window hands back.
 */
using System.Numerics;
using Cidade.Game;
using Cidade.Game.Content.City;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Raylib;

namespace Cidade.Bench;

/// <summary>
/// The city in the window at the wheel, by day and at night, with 20 cars standing in the
/// street ahead with their lamps on (low beam and hazard lights): the median frame of each.
/// </summary>
public static class NightBench
{
    private const int Cars = 20, WarmFrames = 120, Frames = 600;

    public static int Run(string[] args)
    {
        if (!Display.CanOpen())
        {
            Console.WriteLine("no X display: run under xvfb-run");
            return 2;
        }
        using var window = new RaylibHost(new WindowSettings("Cidade night bench", 1280, 720));
        var day = Measure(window, night: false);
        var night = Measure(window, night: true);
        Console.WriteLine($"day:   {day}");
        Console.WriteLine($"night: {night}");
        Console.WriteLine(FormattableString.Invariant($"night / day median: {night.MedianMs / day.MedianMs:F3}"));
        return 0;
    }

    private static FrameStats Measure(RaylibHost window, bool night)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        GameSetup.Install(engine, 1, startVehicle: VehicleTemplates.Hatchback);
        if (night) CityNight.Enable(engine);
        engine.Scenes.LoadNow(CityScene.Name);
        for (int i = 0; i < 30; i++) engine.Frame(1f / 60f, window);
        var player = VDX_SceneManager.Instance.activePlayerVehicle!;
        var origin = player.Transform.Position;
        var ahead = player.Transform.Forward;
        var side = player.Transform.Right;
        var lit = new List<VDX_CarControllerV3> { player };
        // Counts cars, not attempts: the player is the first of the 20, and a spawn that returns
        // null leaves its place empty while the loop moves on to the next.
        for (int i = 0; lit.Count < Cars; i++)
        {
            // Two columns 3.5 m apart in rows of 7 m: i = 0 and 1 stand 12 m ahead, i = 2 and 3
            // stand 19 m ahead.
            var at = origin + ahead * (12f + 7f * (i / 2)) + side * (i % 2 == 0 ? 0f : -3.5f) + new Vector3(0f, 0.3f, 0f);
            var car = VDX_Api.SpawnVehicle(VehicleTemplates.All[i % VehicleTemplates.All.Count], at, player.Transform.Rotation,
                registerAsPlayerVehicle: false, isControllable: false, isEngineRunning: true);
            if (car is not null) lit.Add(car);
        }
        foreach (var c in lit)
        {
            c.lowBeamHeadLightsOn = true;
            c.indicatorsOn = VDX_CarControllerV3.IndicatorMode.All;
        }
        // Both loops advance the game by the window's own frame time, so a slower scene also takes
        // longer steps.
        for (int i = 0; i < WarmFrames; i++) engine.Frame(window.FrameTime, window);
        for (int i = 0; i < Frames; i++) engine.Frame(window.FrameTime, window);
        return window.FrameStats;
    }
}
