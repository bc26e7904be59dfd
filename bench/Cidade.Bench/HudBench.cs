using System.Diagnostics;
using Cidade.Game;
using Cidade.Game.Content.City;
using Cidade.Game.GameRules;
using Cidade.Platform.Core;

namespace Cidade.Bench;

/// <summary>
/// The city HUD's own costs: drawing the minimap chart from the layout (once, when the city
/// starts) and painting the minimap's picture for a frame (every frame).
/// </summary>
public static class HudBench
{
    public static int Run(string[] args)
    {
        var layout = CityLayout.Generate(1);
        CityChart.Build(layout);
        var sw = Stopwatch.StartNew();
        const int charts = 5;
        for (int i = 0; i < charts; i++) CityChart.Build(layout);
        Console.WriteLine($"minimap chart from the layout: {sw.Elapsed.TotalMilliseconds / charts:F1} ms");

        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        GameSetup.Install(engine, seed: 1);
        engine.Scenes.LoadNow(CityScene.Name);
        engine.RunFor(1f);
        var nav = engine.FindFirst<HudNavigation>();
        if (nav is null)
        {
            Console.WriteLine("no minimap in the city");
            return 1;
        }
        // Moving: the player a centimetre on every frame, so the ground is painted anew each time
        // (as while walking or driving); standing: nothing moves, the picture is only compared.
        var player = nav.PlayerTransform!;
        var start = player.Position;
        const int frames = 3000;
        for (int i = 0; i < 200; i++) Moved(i);
        sw.Restart();
        for (int i = 0; i < frames; i++) Moved(i);
        Console.WriteLine($"minimap picture ({HudNavigation.MapPixels}² pixels, the cars as dots), the player moving: {sw.Elapsed.TotalMilliseconds * 1000.0 / frames:F0} µs per frame");
        player.Position = start;
        for (int i = 0; i < 200; i++) nav.Render();
        sw.Restart();
        for (int i = 0; i < frames; i++) nav.Render();
        Console.WriteLine($"the same, nothing moving (the picture compared, not painted): {sw.Elapsed.TotalMilliseconds * 1000.0 / frames:F1} µs per frame");
        return 0;

        void Moved(int i)
        {
            player.Position = start + new System.Numerics.Vector3(0.01f * (i % 2), 0f, 0f);
            nav.Render();
        }
    }
}
