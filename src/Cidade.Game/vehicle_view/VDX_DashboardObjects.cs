using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.VehicleView;

/// <summary>
/// Inside a vehicle model: turns the dials of the car's own dashboard (engine speed, speed,
/// fuel, heat) from their rest and switches the interior lights with the low beams.
/// </summary>
public sealed class VDX_DashboardObjects : VDX_Core, IDeferredViewWork
{
    public enum RotateAround { X, Y, Z }

    /// <summary>One dial: the object turned, degrees per unit of its value, and the axis of its own space.</summary>
    public sealed class Dial(float multiplier)
    {
        public SceneObject? dial;
        public float multiplier = multiplier;
        public RotateAround rotateAround = RotateAround.Z;
        public Quaternion dialOrgRotation = Quaternion.Identity;
        public Text? text;

        internal void TakeRest()
        {
            if (dial.IsAlive()) dialOrgRotation = dial.Transform.LocalRotation;
        }

        /// <summary>Turns the needle (when <paramref name="needle"/>) and writes the text, if the dial has them.</summary>
        internal void Show(float value, bool needle = true)
        {
            if (!float.IsFinite(value)) value = 0f;
            if (needle && dial.IsAlive())
            {
                var axis = rotateAround switch { RotateAround.X => Vector3.UnitX, RotateAround.Y => Vector3.UnitY, _ => Vector3.UnitZ };
                dial.Transform.LocalRotation = dialOrgRotation * Quaternion.CreateFromAxisAngle(axis, -(multiplier * value) * (MathF.PI / 180f));
            }
            if (text.IsAlive()) text.Value = value.ToString("F0");
        }
    }

    /// <summary>A light of the cabin, lit at <see cref="intensity"/> while the low beams are on.</summary>
    public sealed class InteriorLight
    {
        public Light? light;
        public float intensity = 1f;
        public LightRenderMode renderMode = LightRenderMode.NotImportant;
    }

    public VDX_CarControllerV3? carController;
    public Dial rPMDial = new(0.05f);
    public Dial speedDial = new(1f);
    public Dial fuelDial = new(0.1f);
    public Dial heatDial = new(0.1f);
    public InteriorLight[] interiorLights = [];

    public VDX_CarControllerV3? CarController => carController.IsAlive() ? carController : carController = GetComponentInParent<VDX_CarControllerV3>(includeInactive: true);

    protected override void OnCreate()
    {
        rPMDial.TakeRest();
        speedDial.TakeRest();
        fuelDial.TakeRest();
        heatDial.TakeRest();
    }

    /// <summary>
    /// How far off (m, through a 60° lens) a camera still makes out a needle: past it, or out of
    /// every view, the dials are not turned (they show only the car's present values, so the
    /// first frame a camera sees them again they are right).
    /// </summary>
    public const float DialsSeenWithin = 15f;

    protected override void OnUpdate()
    {
        var v = CarController;
        if (v is null) return;
        ShowDials(v, CameraViews.Of(Engine).SeenOrDeferred(this, v.Transform.Position, VDX_CarControllerV3.CabinViewRadius, DialsSeenWithin));
        // The cabin light lights what is round it, seen or not.
        foreach (var l in interiorLights)
        {
            if (l?.light is not { } light || !light.IsAlive()) continue;
            if (!light.Enabled) light.Enabled = true;
            light.RenderMode = l.renderMode;
            light.Intensity = v.lowBeamHeadLightsOn ? l.intensity : 0f;
        }
    }

    // A dial's text is on a screen, not in the cabin: it is written whether or not the needles are seen.
    private void ShowDials(VDX_CarControllerV3 v, bool needles)
    {
        rPMDial.Show(v.engineRPM, needles);
        speedDial.Show(v.speed, needles);
        fuelDial.Show(v.fuelTank, needles);
        heatDial.Show(v.engineHeat, needles);
    }

    void IDeferredViewWork.DoDeferredViewWork()
    {
        if (!IsActiveAndEnabled || CarController is not { } v) return;
        rPMDial.Show(v.engineRPM);
        speedDial.Show(v.speed);
        fuelDial.Show(v.fuelTank);
        heatDial.Show(v.engineHeat);
    }
}
