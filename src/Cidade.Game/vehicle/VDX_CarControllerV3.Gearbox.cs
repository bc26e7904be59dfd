using System.Collections;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Vehicle;

public sealed partial class VDX_CarControllerV3
{
    private static readonly float[][] GearRatios =
    [
        [1f],
        [2f, 1f],
        [2f, 1.5f, 1f],
        [2.86f, 1.62f, 1f, 0.72f],
        [4.23f, 2.52f, 1.66f, 1.22f, 1f],
        [4.35f, 2.5f, 1.66f, 1.23f, 1f, 0.85f],
        [4.5f, 2.5f, 1.66f, 1.23f, 1f, 0.9f, 0.8f],
        [4.6f, 2.5f, 1.86f, 1.43f, 1.23f, 1.05f, 0.9f, 0.72f],
    ];

    // Remembers where the last shift went, so leaving neutral restores the right direction.
    private bool lastShiftWasReverse;

    /// <summary>
    /// A shift finished in neutral leaves the direction at 0; once neutral is released the car
    /// drives again in the direction of that shift (else the gas pedal would do nothing).
    /// </summary>
    private void RestoreDirectionAfterNeutral()
    {
        if (direction == 0 && !NGear) direction = lastShiftWasReverse ? -1 : 1;
    }

    /// <summary>Rebuilds the gear table from <see cref="totalGears"/> and <see cref="maxspeed"/>.</summary>
    public void InitGears()
    {
        // Fewer than one gear would leave no table at all; one gear is the least a car has.
        int n = Math.Max(totalGears, 1);
        var ratios = n <= GearRatios.Length ? GearRatios[n - 1] : null;
        gears = new Gear[n];
        for (int i = 0; i < n; i++)
        {
            gears[i] = new Gear();
            gears[i].SetValues(
                ratios?[i] ?? 0f,
                (int)(maxspeed / n * (i + 1)),
                (int)(maxspeed * MathX.Clamp01(gearShiftingThreshold) * (i + 1) / n));
        }
    }

    /// <summary>The shift routine to <paramref name="gear"/> (−1 reverse, 0.. forward); start it as a timed routine.</summary>
    public IEnumerator ChangeGear(int gear)
    {
        BeginShift(gear);
        yield return ShiftWait();
        EndShift(gear);
    }

    private void BeginShift(int gear)
    {
        changingGear = true;
        if (VDX_Settings.Instance is { useTelemetry: true }) Log.Info("Shifted to: " + gear);
        PlayGearShiftSound();
    }

    private void EndShift(int gear)
    {
        currentGear = gear == -1 ? 0 : gear;
        direction = NGear ? 0 : gear == -1 ? -1 : 1;
        lastShiftWasReverse = gear == -1;
        changingGear = false;
    }

    // A car shifts every few seconds while it drives, so its shifts reuse one routine, one body
    // and one wait instead of making them anew each time.
    private Routine? shiftRoutine;
    private GearShift? shiftBody;
    private Wait? shiftWait;
    private float shiftWaitSeconds;

    /// <summary>The wait of a shift, made again only when the shifting delay changed.</summary>
    private Wait ShiftWait()
    {
        if (shiftWait is null || shiftWaitSeconds != gearShiftingDelay)
        {
            shiftWait = Wait.Seconds(gearShiftingDelay);
            shiftWaitSeconds = gearShiftingDelay;
        }
        return shiftWait;
    }

    /// <summary>
    /// Set while a replay puts the recorded gear back every step: the clip's shifts are the ones
    /// that were driven, so the car starts none of its own. A replayed car that drifts from its
    /// clip would otherwise start a shift (and a click) every step the clip undoes it.
    /// </summary>
    internal bool gearsFromReplay;

    /// <summary>The gear-change click of a shift the replayed clip begins.</summary>
    internal void PlayReplayedShiftSound() => PlayGearShiftSound();

    /// <summary>Starts the shift routine to <paramref name="gear"/>, as <see cref="ChangeGear"/> would run it.</summary>
    private void StartShift(int gear)
    {
        if (gearsFromReplay) return;
        if (shiftRoutine is { IsRunning: true })
        {
            // A shift asked for while the last one is still under way runs beside it, as before.
            StartRoutine(ChangeGear(gear));
            return;
        }
        shiftBody ??= new GearShift(this);
        shiftBody.Begin(gear);
        shiftRoutine = StartRoutine(shiftBody, shiftRoutine);
    }

    /// <summary><see cref="ChangeGear"/> as a body that can be run again: the shift, the wait, the new gear.</summary>
    private sealed class GearShift(VDX_CarControllerV3 car) : IEnumerator
    {
        private int gear;
        private int state;

        public object? Current { get; private set; }

        public void Begin(int to)
        {
            gear = to;
            state = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    state = 1;
                    car.BeginShift(gear);
                    Current = car.ShiftWait();
                    return true;
                case 1:
                    state = 2;
                    Current = null;
                    car.EndShift(gear);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Begin(gear);
    }

    public void GearShiftUp()
    {
        if (currentGear < gears.Length - 1 && !changingGear)
            StartShift(direction == -1 ? 0 : currentGear + 1);
    }

    public void GearShiftDown()
    {
        if (currentGear >= 0) StartShift(currentGear - 1);
    }

    public void GearShiftTo(int gear)
    {
        if (gear >= -1 && gear < gears.Length && gear != currentGear) StartShift(gear);
    }

    private void UpdateAutomaticGearbox()
    {
        var manager = VDX_InputManager.Existing;
        if (manager is null || !manager.logitechHShifterUsed)
        {
            int g = currentGear;
            // The gearbox turns with the driven wheels, not with the body: when they spin (full
            // throttle in first, NOS) the engine reaches the red line before the body reaches the
            // gear's shift speed, and judged by the body alone the car would sit on the limiter
            // with its fuel cut instead of taking the next gear.
            float shaftSpeed = MathF.Max(speed, DrivenWheelRoadSpeed());
            if (g < gears.Length - 1 && !changingGear && direction == 1
                && shaftSpeed >= gears[g].targetSpeedForNextGear && engineRPM >= gearShiftUpRPM)
                StartShift(g + 1);
            if (g > 0 && g - 1 < gears.Length && !changingGear && direction != -1
                && speed < gears[g - 1].targetSpeedForNextGear && engineRPM <= gearShiftDownRPM)
                StartShift(g - 1);
        }
        UpdateReverseSound();
    }

    /// <summary>The road speed, km/h, the powered wheels turn at (their mean; 0 with none on the car).</summary>
    public float DrivenWheelRoadSpeed()
    {
        float sum = 0f;
        int n = 0;
        foreach (var w in AllWheelColliders)
        {
            if (!w.canPower || w.WheelCollider is not { } wc) continue;
            sum += MathF.Abs(wc.AngularVelocity) * wc.Radius;
            n++;
        }
        return n == 0 ? 0f : sum / n * 3.6f;
    }

    private void UpdateAutomaticClutch()
    {
        float dt = Time.DeltaTime;
        float k = MathX.Clamp01(dt * 20f);
        float before = clutchInput;
        if (currentGear != 0)
        {
            clutchInput = MathX.Lerp(clutchInput, changingGear ? 1f : 0f, k);
        }
        else if (launched < 0.25f)
        {
            // At a standstill 1 / speed would be infinite; the clutch is then simply fully open.
            float open = speed > 1f ? 1f / speed : 1f;
            clutchInput = MathX.Lerp(clutchInput, open, k);
        }
        else
        {
            float wheelRpm = 0f;
            foreach (var w in AllWheelColliders)
                if (w.canPower && w.WheelCollider is { } wc) wheelRpm += MathF.Abs(wc.Rpm);
            float perWheel = wheelRpm / Math.Max(poweredWheels, 1);
            float firstGearSpeed = gears.Length > 0 ? gears[0].targetSpeedForNextGear : 0f;
            // With no first-gear shift speed the clutch counts as fully engaged by wheel speed.
            float closing = firstGearSpeed > 0f ? perWheel / firstGearSpeed : 1f;
            // Lifting off, the clutch opens; with engine braking it stays closed while the wheels
            // turn the engine above idle and opens only as the car comes to rest (or for a shift).
            float lifted = useEngineBraking && !changingGear ? 1f - MathX.Clamp01(closing) : 1f;
            float target = MathX.Lerp(lifted, MathX.Lerp(clutchInertia, 0f, closing), MathF.Abs(throttleInput));
            clutchInput = MathX.Lerp(clutchInput, target, k);
        }
        if (handbrakeInput >= 0.1f) clutchInput = 1f;
        // The limiter cuts the fuel, not the clutch: a clutch slipping at a launch keeps
        // slipping (opening it would let the engine fall and bang on the limiter again), and
        // one closed on a coasting car stays closed (else the rev counter hunts).
        else if (cutGas) clutchInput = before;
        if (NGear) clutchInput = 1f;
        clutchInput = MathX.Clamp01(clutchInput);
    }
}
