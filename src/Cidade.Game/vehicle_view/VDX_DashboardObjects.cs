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
public sealed class VDX_DashboardObjects : VDX_Core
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

        internal void Show(float value)
        {
            if (!float.IsFinite(value)) value = 0f;
            if (dial.IsAlive())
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

    protected override void OnUpdate()
    {
        var v = CarController;
        if (v is null) return;
        rPMDial.Show(v.engineRPM);
        speedDial.Show(v.speed);
        fuelDial.Show(v.fuelTank);
        heatDial.Show(v.engineHeat);
        foreach (var l in interiorLights)
        {
            if (l?.light is not { } light || !light.IsAlive()) continue;
            if (!light.Enabled) light.Enabled = true;
            light.RenderMode = l.renderMode;
            light.Intensity = v.lowBeamHeadLightsOn ? l.intensity : 0f;
        }
    }
}
