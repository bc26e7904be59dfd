/*
 * Checks how RodaAnimacao turns the Entrar, capoera and hiphop buttons into animator parameters,
 * using one player object on a bare engine. xUnit builds a new instance for each test, so the
 * constructor gives every test a fresh animator and flag. Press feeds one frame through the static
 * VirtualInput and gathers the triggers it set in fired. VirtualInput outlives the engine, so it
 * is cleared both before and after a test.
 */
using Cidade.Game.Character;
using Cidade.Game.GameRules;
using Cidade.Platform.Animation;
using Cidade.Platform.Core;

namespace Cidade.Game.Tests.GameRules;

[Collection(Vehicle.DrivingCollection.Name)]
public sealed class RodaAnimacaoTests : IDisposable
{
    private readonly Engine engine;
    private readonly Animator anim;
    private readonly RodaAnimacao roda;
    private readonly List<string> fired = new();

    public RodaAnimacaoTests()
    {
        VirtualInput.Clear();
        engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        engine.MakeCurrent();
        var o = new SceneObject(engine, "Player");
        anim = o.AddComponent<Animator>();
        anim.Controller = new AnimatorController("toggles")
            .AddParameter("EntrarCarro", AnimatorParameterType.Bool)
            .AddParameter("capoera", AnimatorParameterType.Trigger)
            .AddParameter("hiphop", AnimatorParameterType.Trigger);
        roda = o.AddComponent<RodaAnimacao>();
        roda.anim = anim;
    }

    public void Dispose()
    {
        VirtualInput.Clear();
        engine.Dispose();
    }

    /// <summary>One frame with these buttons pressed for the first time (all others up).</summary>
    private void Press(params string[] names)
    {
        // All buttons go up before the named ones go down, so a button used in the previous call
        // counts as newly pressed; calling Press("Entrar") twice toggles twice.
        foreach (var n in new[] { "Entrar", "capoera", "hiphop" }) VirtualInput.SetDeviceButton(n, false);
        foreach (var n in names) VirtualInput.SetDeviceButton(n, true);
        fired.Clear();
        engine.Frame(1f / 60f);
        // Triggers stay set until something consumes them; read and clear them like a transition would.
        foreach (var t in new[] { "capoera", "hiphop" })
            if (anim.GetBool(t)) { fired.Add(t); anim.ResetTrigger(t); }
    }

    [Fact]
    public void Entrar_toggles_the_enter_pose_and_the_press_that_ends_it_fires_nothing_else()
    {
        Press("Entrar");
        Assert.True(anim.GetBool("EntrarCarro"));
        Assert.True(roda.entrou);

        // The pose is still on when this frame starts, so the dances pressed with Entrar are
        // swallowed.
        Press("Entrar", "capoera", "hiphop");
        Assert.False(anim.GetBool("EntrarCarro"));
        Assert.False(roda.entrou);
        Assert.Empty(fired);
    }

    [Fact]
    public void Dances_fire_only_while_the_enter_pose_is_off_and_both_may_fire_in_one_frame()
    {
        Press("capoera", "hiphop");
        Assert.Equal(["capoera", "hiphop"], fired);

        Press("Entrar");
        Press("hiphop");
        Assert.Empty(fired);
    }

    [Fact]
    public void After_a_car_ride_the_dances_work_again()
    {
        Press("Entrar");
        Assert.True(roda.entrou);
        // In the car the player object is off; its animator starts over when it is back.
        roda.SceneObject.SetActive(false);
        engine.Frame(1f / 60f);
        roda.SceneObject.SetActive(true);
        // No frame has run since the object came back, so switching it off and on must clear the
        // flag by itself.
        Assert.False(roda.entrou);
        Press("capoera");
        Assert.Equal(["capoera"], fired);
    }

    [Fact]
    public void Without_an_animator_it_still_keeps_its_flag()
    {
        // With no animator the flag must still toggle, and a dance press must not throw.
        roda.anim = null;
        Press("Entrar");
        Assert.True(roda.entrou);
        Press("capoera");
        Assert.Equal(0, engine.Log.ExceptionCount);
    }
}
