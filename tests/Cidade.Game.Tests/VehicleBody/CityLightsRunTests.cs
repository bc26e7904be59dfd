/*
 * Runs the whole city at night with a scripted keyboard and checks the lamps of the player's car.
 * The script is parsed, played through an InputScriptHost frame by frame up to 2 s, and the lamps
 * are then read from the active player vehicle. The same run also checks which lamps, the player's
 * or the traffic's, are marked important to the renderer.
 */
using Cidade.Game.Content.City;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.VehicleBody;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Input.Scripting;
using Cidade.Platform.Rendering;
using Kind = Cidade.Game.VehicleBody.VDX_Light.LightType;

namespace Cidade.Game.Tests.VehicleBody;

/// <summary>The lamps of the car the player drives, switched through the real key path.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class CityLightsRunTests
{
    /// <summary>
    /// Each line holds a time in seconds, an action and a key. Both keys are released after 0.1 s,
    /// so the lamps must stay switched without a key being held.
    /// </summary>
    private const string Script = """
        0.5 key down L
        0.6 key up L
        1.0 key down Q
        1.1 key up Q
        """;

    [Fact]
    public void L_lights_the_head_lamps_and_their_lenses_and_Q_blinks_the_left_indicators_of_the_players_car()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        engine.MakeCurrent();
        // Virtual input is static, so values left by an earlier test would otherwise reach this
        // car.
        Cidade.Game.Character.VirtualInput.Clear();
        GameSetup.Install(engine, 1, startVehicle: VehicleTemplates.Hatchback);
        CityNight.Enable(engine);
        engine.Scenes.LoadNow(CityScene.Name);
        var parsed = InputScript.Parse(Script);
        Assert.True(parsed.Script is not null, parsed.Error?.ToString());
        var host = new InputScriptHost(new InputScriptPlayer(parsed.Script!));
        // Steps whole frames of 1/60 s. The small margin keeps rounding in the summed time from
        // adding one frame too many.
        void RunTo(float t) { while (engine.Time.UnscaledTime < t - 1e-4f) engine.Frame(1f / 60f, host); }

        RunTo(2f);
        var car = VDX_SceneManager.Instance.activePlayerVehicle!;
        Assert.True(car.lowBeamHeadLightsOn, "L did not switch the low beam on");
        var heads = car.AllLights.Where(l => l.lightType == Kind.HeadLight).ToArray();
        Assert.Equal(2, heads.Length);
        foreach (var h in heads)
        {
            Assert.True(h.IsInitialized);
            // The lamp eases toward its full intensity, so a little under it is accepted.
            Assert.InRange(h.LightSource!.Intensity, 0.95f * h.defaultIntensity, 1.01f * h.defaultIntensity);
            var lens = h.emission[0].material!;
            Assert.True(lens.IsKeywordEnabled(Material.EmissionKeyword));
            Assert.True(lens.EffectiveEmission.MaxChannel > 1f, $"lens glows only {lens.EffectiveEmission}");
        }
        // No brake is pressed, so the brake lamp shows only the tail light level that comes with
        // the low beam.
        Assert.Equal(VDX_Light.TailLightIntensity, car.AllLights.First(l => l.lightType == Kind.BrakeLight).LightSource!.Intensity, 2);
        Assert.Equal(Cidade.Game.Vehicle.VDX_CarControllerV3.IndicatorMode.Left, car.indicatorsOn);

        // The player's car claims the renderer's first light places; the traffic's lamps (lit at
        // night too) compete with the street lamps by distance.
        Assert.All(heads, h => Assert.Equal(LightRenderMode.Important, h.LightSource!.RenderMode));
        // Traffic cars are told from the player's by externalController, and lamps without a light
        // source have no render mode to compare.
        var others = engine.FindAll<VDX_Light>().Where(l => l.CarController is { externalController: true } && l.LightSource is not null).ToList();
        Assert.NotEmpty(others);
        Assert.DoesNotContain(others, l => l.LightSource!.RenderMode == LightRenderMode.Important);
        Assert.Equal(0, engine.Log.ExceptionCount);
    }
}
