/*
 * Plays out one repair from the keyboard: an intact car, a dented one, a mended one, then a dented
 * one that no longer takes commands. Each stage starts from the state the last one left, so the
 * order matters. The hint is found by its exact text among the GUI commands after frames have run.
 */
using System.Numerics;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.VehicleBody;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.VehicleBody;

[Collection(DrivingCollection.Name)]
public sealed class RepairKeyTests
{
    private static bool HintShown(Engine engine) => UiWorld.Of(engine).Gui.Commands.Any(c => c.Text == RepairKey.Hint);

    /// <summary>
    /// Holds the key for one step and releases it for another, so a second call counts as a new
    /// press.
    /// </summary>
    private static void Press(CarOnGround t, Platform.Input.Key key)
    {
        t.Engine.Input.SetKey(key, true);
        t.Run(1f / 60f);
        t.Engine.Input.SetKey(key, false);
        t.Run(1f / 60f);
    }

    [Fact]
    public void While_driving_a_damaged_car_the_hint_shows_and_the_key_mends_it()
    {
        using var t = new CarOnGround("Hatchback");
        var car = t.Car;
        t.Car.SceneObject.Engine.MakeCurrent();
        new SceneObject(t.Engine, "Repair Key").AddComponent<RepairKey>();
        VDX_SceneManager.Instance.RegisterPlayer(car);
        t.Run(0.1f);
        Assert.False(HintShown(t.Engine));
        // Nothing to mend: the key does nothing.
        Press(t, RepairKey.DefaultKey);
        Assert.False(car.damage.repairNow);

        car.damage.Install(car);
        // Hits take world points, so the spot 2 m ahead of the car's origin is converted first.
        var nose = car.Transform.TransformPoint(new Vector3(0f, 0.6f, 2f));
        car.damage.ProcessCollision(new Cidade.Game.VehicleBody.VDX_Damage.Hit([nose], new Vector3(0f, 0f, -40000f), 0, null));
        t.Run(0.1f);
        Assert.True(HintShown(t.Engine));

        Press(t, RepairKey.DefaultKey);
        // Mending takes several frames, hence the wait of up to 3 s.
        Assert.True(t.RunUntil(() => car.damage.repaired, 3f));
        Assert.Equal(0f, car.damage.MaxDent());
        t.Run(1f / 60f);
        Assert.False(HintShown(t.Engine));

        // On foot (the car no longer taking the player's commands) there is no hint.
        car.damage.ProcessCollision(new Cidade.Game.VehicleBody.VDX_Damage.Hit([nose], new Vector3(0f, 0f, -40000f), 0, null));
        car.canControl = false;
        t.Run(0.1f);
        Assert.False(HintShown(t.Engine));
    }
}
