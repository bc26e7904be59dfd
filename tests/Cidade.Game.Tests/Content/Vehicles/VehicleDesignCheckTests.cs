/*
 * Checks the data of the vehicle designs through VehicleDesignCheck, mostly without building a
 * car. Shipped designs must give no problems, while copies with one number spoilt by With must
 * give a sentence that quotes the numbers. The last test takes a broken design through the
 * assembler and compares the engine log with the same list of problems, which ties the check to
 * what a car build reports.
 */
using System.Numerics;
using System.Reflection;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Scenarios;
using Cidade.Game.Tests.Vehicle;
using Cidade.Platform.Core;

namespace Cidade.Game.Tests.Content.Vehicles;

[Collection(DrivingCollection.Name)]
public sealed class VehicleDesignCheckTests
{
    /// <summary>
    /// One case per design, passed by name; the test looks the design up again through DesignOf.
    /// </summary>
    public static TheoryData<string> DesignNames => new(VehicleTemplates.Designs.Select(d => d.Name));

    [Theory]
    [MemberData(nameof(DesignNames))]
    public void Every_shipped_design_passes_its_checks(string name)
    {
        var problems = VehicleDesignCheck.Problems(VehicleTemplates.DesignOf(name)!);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>A copy of a shipped design with one number changed (the designs are init-only by intent).</summary>
    private static VehicleDesign With(VehicleDesign design, string property, object value)
    {
        // MemberwiseClone is protected, hence the reflection. The copy is shallow, so arrays such
        // as the gear ratios stay shared with the shipped design: replace them whole, as done
        // here, and never change an element.
        var copy = (VehicleDesign)typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(design, null)!;
        typeof(VehicleDesign).GetProperty(property)!.SetValue(copy, value);
        return copy;
    }

    public static TheoryData<string, object, string> Broken => new()
    {
        // The engine's speeds out of order.
        { nameof(VehicleDesign.MaxEngineTorqueAtRpm), 700f, "engine speeds out of order: idle 800 rpm, peak torque at 700 rpm" },
        { nameof(VehicleDesign.MaxEngineTorqueAtRpm), 7000f, "peak torque at 7000 rpm and the red line at 6500 rpm must rise" },
        // Shift points: downshift above upshift, upshift past the cut-off, downshift at idle.
        { nameof(VehicleDesign.GearShiftDownRpm), 6000f, "shift points out of order: idle 800 rpm < downshift 6000 rpm < upshift 5800 rpm" },
        { nameof(VehicleDesign.GearShiftUpRpm), 6450f, "upshift 6450 rpm < the drive cut-off 6403 rpm must hold" },
        { nameof(VehicleDesign.GearShiftDownRpm), 800f, "idle 800 rpm < downshift 800 rpm" },
        // Gears: one out of order, none at all, and a top speed the top gear cannot pull to.
        { nameof(VehicleDesign.GearRatios), new[] { 3.55f, 1.45f, 2.1f }, "gear 3 (2.1) is not taller than gear 2 (1.45)" },
        { nameof(VehicleDesign.GearRatios), Array.Empty<float>(), "the gearbox has no forward gears" },
        { nameof(VehicleDesign.MaxSpeed), 320f, "top gear cannot pull to 320 km/h" },
        // Gears spread so wide that the next one lands under the downshift point.
        { nameof(VehicleDesign.GearRatios), new[] { 4f, 1.2f, 0.88f }, "the gearbox would hunt" },
        // Masses and sizes.
        { nameof(VehicleDesign.Mass), 80f, "mass 80 kg is outside 500–5000 kg" },
        { nameof(VehicleDesign.WheelRadius), 1.3f, "wheel radius 1.3 m is outside" },
        { nameof(VehicleDesign.WheelMass), float.NaN, "wheel mass NaN kg is outside" },
        { nameof(VehicleDesign.CenterOfMass), new Vector3(0f, 0.45f, 2f), "the centre of mass at z 2 m is not between the axles" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_design_is_told_in_a_sentence_that_names_its_numbers(string property, object value, string expected)
    {
        // One spoilt number may break several rules, so the fragment only has to occur in one of
        // the problems.
        var problems = VehicleDesignCheck.Problems(With(VehicleTemplates.HatchbackDesign, property, value));
        Assert.True(problems.Any(p => p.Contains(expected)), $"expected \"{expected}\" among:\n{string.Join("\n", problems)}");
    }

    [Fact]
    public void A_car_built_from_a_broken_design_logs_each_problem_once_and_is_still_built()
    {
        // The new name marks the log lines of this design, and a downshift at 6000 rpm breaks the
        // order because the hatchback shifts up at 5800.
        var broken = With(With(VehicleTemplates.HatchbackDesign, nameof(VehicleDesign.Name), "Wonky"),
            nameof(VehicleDesign.GearShiftDownRpm), 6000f);
        var template = new Template("Wonky", root => VehicleAssembler.Build(root, broken, b => VehicleBodies.Hatchback(broken, b)));
        using var world = new DrivingWorld();
        VehicleContent.Register(world.Engine);
        Assert.Equal(0, world.Engine.Log.WarningCount); // the shipped designs are sound

        var first = world.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // A second car from the same template, 5 m aside, must add no warnings: the comparison
        // below covers the whole list, so a repeated line makes it too long.
        world.Engine.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);

        var warnings = world.Engine.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray();
        Assert.Equal(VehicleDesignCheck.Problems(broken).Select(p => $"vehicle design Wonky: {p}"), warnings);
        Assert.NotNull(first.GetComponent<Cidade.Game.Vehicle.VDX_CarControllerV3>());
    }
}
