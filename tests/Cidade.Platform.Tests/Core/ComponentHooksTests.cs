/*
 * Checks that a component type is matched to the per-step loops by the hooks it overrides. The
 * small private classes override different sets, and ComponentHooksExtensions.For is asked about
 * the type alone, with no instance made.
 */
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Core;

public class ComponentHooksTests
{
    private class OnlyLate : Component
    {
        protected override void OnLateUpdate() { }
    }

    /// <summary>
    /// Overrides one hook itself and inherits the other, so a lookup limited to methods declared on
    /// the type itself would miss LateUpdate.
    /// </summary>
    private sealed class LateThenPhysics : OnlyLate
    {
        protected override void OnPhysicsStep() { }
    }

    private sealed class OnlyLifecycle : Component
    {
        protected override void OnCreate() { }
        protected override void OnDestroy() { }
    }

    // The hook set travels as its name ("LateUpdate, PhysicsStep"): the flags type is internal.
    public static TheoryData<Type, string> Cases => new()
    {
        { typeof(Plain), "None" },
        { typeof(OnlyLifecycle), "None" },
        { typeof(OnlyLate), "LateUpdate" },
        // An override further up the chain still counts.
        { typeof(LateThenPhysics), "PhysicsStep, LateUpdate" },
        { typeof(Recorder), "PhysicsStep, Update, LateUpdate" },
    };

    /// <summary>
    /// Enum.Parse combines comma-separated flag names, so their order in the string does not
    /// matter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void a_type_joins_exactly_the_loops_whose_hooks_it_overrides(Type type, string expected) =>
        Assert.Equal(Enum.Parse<ComponentHooks>(expected), ComponentHooksExtensions.For(type));

    [Fact]
    public void every_per_step_hook_name_is_a_method_components_can_override()
    {
        foreach (var name in new[] { Component.PhysicsStepHook, Component.UpdateHook, Component.LateUpdateHook })
        {
            // NonPublic is needed because the hooks are protected, which reflection calls
            // IsFamily. A wrong name gives null, which the pattern below rejects.
            var m = typeof(Component).GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            Assert.True(m is { IsVirtual: true, IsFamily: true }, name);
        }
    }
}
