using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Navigation;

namespace Cidade.Game.Ai;

/// <summary>
/// Watches the AI cars for the run summary: which moved lately, the longest any stood stuck,
/// laps driven, cars off the drivable surface for long, cars turned over, and any that went
/// numerically bad. Samples once a frame.
/// </summary>
public sealed class AITrafficStats : Component
{
    /// <summary>A car moving faster than this, km/h, is getting somewhere.</summary>
    public const float MovingSpeed = 5f;
    /// <summary>"Moving" means above <see cref="MovingSpeed"/> within this many seconds.</summary>
    public const float MovingWindow = 10f;
    /// <summary>Off the lanes longer than this counts as having left the road, s.</summary>
    public const float OffRoadSeconds = 5f;
    /// <summary>An up axis this low for longer than <see cref="FlippedSeconds"/> is a car on its side or roof.</summary>
    public const float FlippedUpY = 0.3f;
    public const float FlippedSeconds = 1f;

    private sealed class Track
    {
        public float LastMoving, SlowSince, OffSince = float.NaN, FlatSince = float.NaN;
        public float StuckMax;
        public bool OffRoad, Flipped, Bad;
        public Vector3 LeftRoadAt;
    }

    private readonly Dictionary<VDX_AICarController, Track> tracks = new();

    public int Cars => AIDriverRegistry.Of(Engine).Drivers.Count;
    public int Moving { get; private set; }
    public float StuckMaxSeconds { get; private set; }
    public int Laps { get; private set; }
    public int OffRoad { get; private set; }
    public int Flipped { get; private set; }
    /// <summary>Knocks between two AI cars so far (a pair's contacts within a second count once).</summary>
    public int Collisions => AIDriverRegistry.Of(Engine).Collisions;
    /// <summary>Cars whose position or speed stopped being a number.</summary>
    public int NotFinite { get; private set; }

    protected override void OnUpdate() => Sample();

    /// <summary>What was seen of one car so far: its longest stuck spell, and whether it left the road or turned over.</summary>
    public (float StuckMaxSeconds, bool LeftRoad, Vector3 LeftRoadAt, bool Flipped) StateOf(VDX_AICarController ai) =>
        tracks.TryGetValue(ai, out var t) ? (t.StuckMax, t.OffRoad, t.LeftRoadAt, t.Flipped) : (0f, false, Vector3.Zero, false);

    /// <summary>Takes one look at every AI car (the frame call does this).</summary>
    public void Sample()
    {
        float now = Time.FrameTime;
        var graph = NavigationWorld.Of(Engine).Graph;
        int moving = 0, laps = 0, off = 0, flipped = 0, bad = 0;
        float stuckMax = 0f;
        var drivers = AIDriverRegistry.Of(Engine).Drivers;
        for (int i = 0; i < drivers.Count; i++)
        {
            var ai = drivers[i];
            if (!tracks.TryGetValue(ai, out var t)) tracks[ai] = t = new Track { LastMoving = now, SlowSince = now };
            var car = ai.CarController;
            var pos = ai.Transform.Position;
            float speed = car?.speed ?? 0f;
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z) || !float.IsFinite(speed)) t.Bad = true;
            // Waiting behind the car it follows is not being stuck.
            bool waiting = ai.navigationMode == VDX_AICarController.NavigationMode.FollowTarget && ai.targetChase.IsAlive()
                && Vector3.Distance(pos, ai.targetChase.Position) < ai.stopFollowDistance * 1.5f;
            if (speed > MovingSpeed || waiting)
            {
                t.LastMoving = now;
                t.SlowSince = now;
            }
            t.StuckMax = MathF.Max(t.StuckMax, now - t.SlowSince);
            bool onRoad = graph is null || graph.IsOnSurface(pos);
            if (onRoad) t.OffSince = float.NaN;
            else if (float.IsNaN(t.OffSince)) t.OffSince = now;
            else if (now - t.OffSince > OffRoadSeconds && !t.OffRoad)
            {
                t.OffRoad = true;
                t.LeftRoadAt = pos;
            }
            if (ai.Transform.Up.Y >= FlippedUpY) t.FlatSince = float.NaN;
            else if (float.IsNaN(t.FlatSince)) t.FlatSince = now;
            else if (now - t.FlatSince > FlippedSeconds) t.Flipped = true;

            if (now - t.LastMoving <= MovingWindow) moving++;
            laps += ai.lap;
            if (t.OffRoad) off++;
            if (t.Flipped) flipped++;
            if (t.Bad) bad++;
            stuckMax = MathF.Max(stuckMax, t.StuckMax);
        }
        Moving = moving;
        Laps = laps;
        OffRoad = off;
        Flipped = flipped;
        NotFinite = bad;
        StuckMaxSeconds = stuckMax;
    }
}
