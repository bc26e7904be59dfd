using Cidade.Platform.Animation;

namespace Cidade.Game.Content.Character;

/// <summary>
/// The on-foot player's animator controller. Locomotion blends idle, walk, run and sprint on
/// "Speed" (0, 0.5, 1, 2) and carries the walking root motion; Jump, Fly, Aim and EntrarCarro
/// play while their bools are set; the "capoera" and "hiphop" triggers play a dance once from
/// Locomotion. When several of those bools are set together, entering a car wins over aiming,
/// aiming over flying and flying over jumping, so the machine settles in one state.
/// </summary>
public static class PlayerAnimation
{
    public const string Locomotion = "Locomotion";
    public const string Jump = "Jump";
    public const string Fly = "Fly";
    public const string Aim = "Aim";
    public const string EnterCar = "EntrarCarro";
    public const string Capoeira = "capoera";
    public const string HipHop = "hiphop";

    // Built once: the controller is shared data and its clips are pure functions.
    private static readonly Lazy<AnimatorController> Shared = new(Build);

    /// <summary>The shared player controller.</summary>
    public static AnimatorController CreateController() => Shared.Value;

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Player")
            .AddParameter("H", AnimatorParameterType.Float)
            .AddParameter("V", AnimatorParameterType.Float)
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddParameter("Grounded", AnimatorParameterType.Bool, 1f)
            .AddParameter(Jump, AnimatorParameterType.Bool)
            .AddParameter(Aim, AnimatorParameterType.Bool)
            .AddParameter(Fly, AnimatorParameterType.Bool)
            .AddParameter(EnterCar, AnimatorParameterType.Bool)
            .AddParameter(Capoeira, AnimatorParameterType.Trigger)
            .AddParameter(HipHop, AnimatorParameterType.Trigger);

        var locomotion = c.AddState(Locomotion, new BlendTree1D("Locomotion", "Speed")
            .Add(0f, PlayerPoses.Idle(), synced: false) // slow breaths must not slow the steps
            .Add(0.5f, PlayerGaits.Locomotion("walk", PlayerGaits.Walk))
            .Add(1f, PlayerGaits.Locomotion("run", PlayerGaits.Run))
            .Add(2f, PlayerGaits.Locomotion("sprint", PlayerGaits.Sprint)));
        var jump = c.AddState(Jump, new BlendTree1D("Jump", "Speed")
            .Add(0f, PlayerGaits.Jump("jump", 0f))
            .Add(1f, PlayerGaits.Jump("running jump", PlayerGaits.Run.Speed))
            .Add(2f, PlayerGaits.Jump("sprinting jump", PlayerGaits.Sprint.Speed)));
        var fly = c.AddState(Fly, new BlendTree1D("Fly", "Speed")
            .Add(0f, PlayerPoses.Hover())
            .Add(1f, PlayerPoses.Fly(fast: false))
            .Add(2f, PlayerPoses.Fly(fast: true)));
        var aim = c.AddState(Aim, new BlendTree1D("Aim", "H")
            .Add(-1f, PlayerPoses.Aim("aim left", -8f))
            .Add(0f, PlayerPoses.Aim("aim", 0f))
            .Add(1f, PlayerPoses.Aim("aim right", 8f)));
        var enterCar = c.AddState(EnterCar, PlayerPoses.EnterCar());
        var capoeira = c.AddState(Capoeira, PlayerDances.Capoeira());
        var hipHop = c.AddState(HipHop, PlayerDances.HipHop());
        c.EntryState = locomotion;

        c.AddAnyStateTransition(enterCar).WhenTrue(EnterCar).WithDuration(0.25f);
        c.AddAnyStateTransition(aim).WhenTrue(Aim).WhenFalse(EnterCar).WithDuration(0.15f);
        c.AddAnyStateTransition(fly).WhenTrue(Fly).WhenFalse(Aim).WhenFalse(EnterCar).WithDuration(0.25f);
        c.AddAnyStateTransition(jump).WhenTrue(Jump).WhenFalse(Fly).WhenFalse(Aim).WhenFalse(EnterCar).WithDuration(0.15f);

        enterCar.AddTransition(locomotion).WhenFalse(EnterCar).WithDuration(0.25f);
        aim.AddTransition(locomotion).WhenFalse(Aim).WithDuration(0.2f);
        fly.AddTransition(locomotion).WhenFalse(Fly).WithDuration(0.25f);
        jump.AddTransition(locomotion).WhenFalse(Jump).WithDuration(0.2f);

        locomotion.AddTransition(capoeira).WhenTrue(Capoeira).WithDuration(0.2f);
        locomotion.AddTransition(hipHop).WhenTrue(HipHop).WithDuration(0.2f);
        capoeira.AddTransition(locomotion).AfterExitTime(0.94f).WithDuration(0.25f);
        hipHop.AddTransition(locomotion).AfterExitTime(0.94f).WithDuration(0.25f);
        return c;
    }
}
