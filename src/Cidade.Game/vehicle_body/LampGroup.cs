using Cidade.Game.Vehicle;
using Cidade.Platform.Core;

namespace Cidade.Game.VehicleBody;

/// <summary>
/// A car's lamps, driven together. The first of them the frame reaches leads: it runs its own
/// update and then those of the others, in their order, in the same place of the frame as they
/// ran on their own, and the others leave the per-frame calls. A lamp resting dark (most of a
/// car's lamps by day) goes to sleep and is not looked at again until something it answers to
/// changes: the car's light switches, pedal, direction, indicators or driver, a knock or repair
/// of one of its lamps, or someone lighting a sleeping lamp. Its flare clock is run on over the
/// frames it slept when it wakes, so it is where it would have been.
/// </summary>
public sealed class LampGroup(VDX_CarControllerV3 car)
{
    private VDX_Light? leader;
    // The lamps the leader drives every frame besides itself, in the order they joined or woke.
    private readonly List<VDX_Light> awake = new();
    private int lastKey = -1;
    private bool dirty;
    // Sleeping indicators hold the car's blink timer at the start of a period, as a resting one does.
    private int sleepingIndicators;

    /// <summary>The lamp that drives the others this frame, if one has claimed it.</summary>
    public VDX_Light? Leader => leader;

    /// <summary>How many of the car's lamps sleep (for tests and the frame's figures).</summary>
    public int Sleeping { get; private set; }

    /// <summary>Off: no lamp sleeps, every one is driven every frame (to check that sleeping changes nothing).</summary>
    internal bool SleepAllowed { get; set; } = true;

    /// <summary>Something a sleeping lamp answers to has changed: every lamp is looked at in the next frame.</summary>
    public void Dirty() => dirty = true;

    /// <summary>A lamp's per-frame call: the leader drives the group, any other lamp joins it.</summary>
    internal void Update(VDX_Light lamp)
    {
        if (!ReferenceEquals(leader, lamp) && !(leader.IsAlive() && leader.IsActiveAndEnabled && leader.IsInitialized))
        {
            // No one leads (the first frame, or the leader was switched off): the first lamp the frame reaches does.
            leader = lamp;
            lamp.following = false;
            lastKey = Key();
        }
        if (!ReferenceEquals(leader, lamp))
        {
            // Its first frame under the group: it runs here as it always has, then is driven.
            bool resting = lamp.Step(car);
            Join(lamp, resting);
            return;
        }

        int key = Key();
        if (key != lastKey || dirty)
        {
            lastKey = key;
            dirty = false;
            WakeAll();
        }
        lamp.Step(car);
        for (int i = 0; i < awake.Count; i++)
        {
            var l = awake[i];
            if (!l.following || !l.IsActiveAndEnabled || !l.IsInitialized)
            {
                awake.RemoveAt(i--);
                continue;
            }
            if (l.Step(car) && CanSleep(l))
            {
                Sleep(l);
                awake.RemoveAt(i--);
            }
        }
        if (sleepingIndicators > 0) car.indicatorTimer = 0f;
    }

    /// <summary>A lamp switched off or removed: a leader hands every lamp back to its own per-frame call.</summary>
    internal void Left(VDX_Light lamp)
    {
        if (lamp.asleep) WakeOne(lamp);
        lamp.following = false;
        if (!ReferenceEquals(leader, lamp)) return;
        leader = null;
        foreach (var l in car.AllLights)
        {
            if (!l.IsAlive() || !l.following) continue;
            if (l.asleep) WakeOne(l);
            l.following = false;
            l.DriveItself();
        }
        awake.Clear();
    }

    private void Join(VDX_Light lamp, bool resting)
    {
        lamp.following = true;
        lamp.DrivenByGroup();
        if (resting && CanSleep(lamp)) Sleep(lamp);
        else if (!awake.Contains(lamp)) awake.Add(lamp);
    }

    // Only a lamp the car knows of can sleep: waking walks the car's lamps (one fitted after the
    // car first listed them stays awake, driven every frame).
    private bool CanSleep(VDX_Light lamp) => SleepAllowed && Array.IndexOf(car.AllLights, lamp) >= 0;

    private void Sleep(VDX_Light lamp)
    {
        lamp.asleep = true;
        lamp.asleepAfterFrame = car.Time.FrameCount;
        lamp.countsAsIndicator = lamp.lightType == VDX_Light.LightType.Indicator && !lamp.broken;
        if (lamp.countsAsIndicator) sleepingIndicators++;
        if (lamp.LightSource is { } source) source.Watcher = lamp;
        Sleeping++;
    }

    private void WakeOne(VDX_Light lamp)
    {
        lamp.asleep = false;
        if (lamp.countsAsIndicator) sleepingIndicators--;
        lamp.countsAsIndicator = false;
        if (lamp.lightSource.IsAlive()) lamp.lightSource.Watcher = null;
        Sleeping--;
        // Its own step comes later this frame; the frames in between it slept through.
        lamp.CatchUpDarkFlare(car.Time.FrameCount - lamp.asleepAfterFrame - 1);
    }

    private void WakeAll()
    {
        if (Sleeping == 0) return;
        awake.Clear();
        foreach (var l in car.AllLights)
        {
            if (!l.IsAlive() || ReferenceEquals(l, leader) || !l.following) continue;
            if (l.asleep) WakeOne(l);
            if (l.IsActiveAndEnabled) awake.Add(l);
        }
    }

    /// <summary>Everything of the car's a dark lamp's update reads, in one number.</summary>
    private int Key()
        => (car.lowBeamHeadLightsOn ? 1 : 0)
        | (car.highBeamHeadLightsOn ? 2 : 0)
        | (car.brakeInput >= 0.1f ? 4 : 0)
        | (car.direction == -1 ? 8 : 0)
        | (car.externalController ? 16 : 0)
        | ((int)car.indicatorsOn & 0xff) << 5;
}
