using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;

namespace Cidade.Game.VehicleExtras;

// What a recording is made of: one command frame, one pose frame and one velocity frame per
// physics step, and the clip that holds them.
public sealed partial class VDX_Recorder
{
    /// <summary>The driver's commands of one physics step, as the vehicle held them.</summary>
    public struct PlayerInput
    {
        public float throttleInput, brakeInput, steerInput, handbrakeInput, clutchInput, boostInput, fuelInput;
        public int direction = 1;
        public bool canGoReverse;
        public int currentGear;
        public bool changingGear;
        public VDX_CarControllerV3.IndicatorMode indicatorsOn;
        public bool lowBeamHeadLightsOn, highBeamHeadLightsOn;

        public PlayerInput() { }

        public static PlayerInput From(VDX_CarControllerV3 car) => new()
        {
            throttleInput = car.throttleInput,
            brakeInput = car.brakeInput,
            steerInput = car.steerInput,
            handbrakeInput = car.handbrakeInput,
            clutchInput = car.clutchInput,
            boostInput = car.boostInput,
            fuelInput = car.fuelInput,
            direction = car.direction,
            canGoReverse = car.reverseAllowed,
            currentGear = car.currentGear,
            changingGear = car.changingGear,
            indicatorsOn = car.indicatorsOn,
            lowBeamHeadLightsOn = car.lowBeamHeadLightsOn,
            highBeamHeadLightsOn = car.highBeamHeadLightsOn,
        };

        public readonly void ApplyTo(VDX_CarControllerV3 car)
        {
            car.throttleInput = throttleInput;
            car.brakeInput = brakeInput;
            car.steerInput = steerInput;
            car.handbrakeInput = handbrakeInput;
            car.clutchInput = clutchInput;
            car.boostInput = boostInput;
            car.fuelInput = fuelInput;
            car.direction = direction;
            car.reverseAllowed = canGoReverse;
            car.currentGear = currentGear;
            // The clip's shifts are the replay's only ones (the car's own gearbox is held), so
            // its click sounds where the recorded car began one.
            if (changingGear && !car.changingGear) car.PlayReplayedShiftSound();
            car.changingGear = changingGear;
            car.indicatorsOn = indicatorsOn;
            car.lowBeamHeadLightsOn = lowBeamHeadLightsOn;
            car.highBeamHeadLightsOn = highBeamHeadLightsOn;
        }
    }

    /// <summary>Where the vehicle was at the start of a physics step.</summary>
    public struct PlayerTransform
    {
        public Vector3 position;
        public Quaternion rotation;

        public PlayerTransform(Vector3 position, Quaternion rotation)
        {
            this.position = position;
            this.rotation = rotation;
        }
    }

    /// <summary>How the vehicle's body moved at the start of a physics step.</summary>
    public struct PlayerRigidBody
    {
        public Vector3 velocity;
        public Vector3 angularVelocity;

        public PlayerRigidBody(Vector3 velocity, Vector3 angularVelocity)
        {
            this.velocity = velocity;
            this.angularVelocity = angularVelocity;
        }
    }

    /// <summary>
    /// The engine speed and the spin of the first four wheels at the start of a physics step: a
    /// playback that starts or jumps to a frame puts them back too, so the tyres neither scrub
    /// nor spin up in the first steps and the replay keeps to the recorded line.
    /// </summary>
    public struct PlayerDrivetrain
    {
        public const int Wheels = 4;
        public float engineRPM;
        public float spin0, spin1, spin2, spin3;

        public static PlayerDrivetrain From(VDX_CarControllerV3 car)
        {
            var d = new PlayerDrivetrain { engineRPM = car.engineRPM };
            var wheels = car.AllWheelColliders;
            for (int i = 0; i < Math.Min(Wheels, wheels.Length); i++)
                d.Set(i, wheels[i].IsAlive() && wheels[i].WheelCollider is { } wc ? wc.AngularVelocity : 0f);
            return d;
        }

        public readonly void ApplyTo(VDX_CarControllerV3 car)
        {
            if (float.IsFinite(engineRPM)) car.engineRPM = engineRPM;
            var wheels = car.AllWheelColliders;
            for (int i = 0; i < Math.Min(Wheels, wheels.Length); i++)
                if (wheels[i].IsAlive() && wheels[i].WheelCollider is { } wc) wc.AngularVelocity = Get(i);
        }

        public readonly float Get(int i) => i switch { 0 => spin0, 1 => spin1, 2 => spin2, _ => spin3 };

        public void Set(int i, float v)
        {
            switch (i)
            {
                case 0: spin0 = v; break;
                case 1: spin1 = v; break;
                case 2: spin2 = v; break;
                default: spin3 = v; break;
            }
        }
    }

    /// <summary>A saved recording: frame i of the arrays belongs to the same physics step.</summary>
    public sealed class RecordedClip
    {
        public string recordName;
        public PlayerInput[] inputs;
        public PlayerTransform[] transforms;
        public PlayerRigidBody[] rigids;
        /// <summary>Engine and wheel spin per frame; may be empty (a clip from elsewhere), then only poses and velocities are put back.</summary>
        public PlayerDrivetrain[] drivetrain = [];
        /// <summary>Recorded on the player's car (kept for this run; a clip read back from the replay folder counts as the player's).</summary>
        public bool byPlayer;

        public RecordedClip(PlayerInput[] inputs, PlayerTransform[] transforms, PlayerRigidBody[] rigids, string recordName)
        {
            this.inputs = inputs;
            this.transforms = transforms;
            this.rigids = rigids;
            this.recordName = recordName;
        }

        /// <summary>Frames that can be played: playback ends when either the commands or the velocities run out.</summary>
        public int PlayableFrames => Math.Min(inputs.Length, rigids.Length);

        public override string ToString() => recordName;
    }
}
