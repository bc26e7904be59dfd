using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Ai;

public sealed partial class VDX_AICarController
{
    public const string NoContainerMessage = "Waypoints Container Couldn't Found!";
    public const string EmptyContainerMessage = "Waypoints Container Doesn't Have Any Waypoints!";

    /// <summary>Stuck this long (s) and the car backs out; it gives up backing out at <see cref="StuckGiveUpSeconds"/> or <see cref="StuckEscapeSpeed"/> km/h.</summary>
    public const float StuckSeconds = 2f;
    public const float StuckGiveUpSeconds = 4f;
    public const float StuckEscapeSpeed = 25f;

    /// <summary>
    /// Throttle share at this speed: full up to 90 % of <see cref="maximumSpeed"/>, none at it. A
    /// car with no positive top speed gets none at all (instead of dividing by zero).
    /// </summary>
    public float ThrottleFactor(float speed)
    {
        float ratio = maximumSpeed > 0f && float.IsFinite(maximumSpeed) ? Math.Clamp(speed / maximumSpeed, 0f, 1f) : 1f;
        if (float.IsNaN(ratio)) ratio = 1f;
        return Math.Clamp(10f * (1f - ratio), 0f, 1f);
    }

    /// <summary>Works out this step's throttle, brake, handbrake and steering from the mode, the way ahead, brake zones and obstacles.</summary>
    public void Navigate()
    {
        var car = CarController;
        if (car is null) return;
        float speed = car.speed;
        var agent = navigator.IsAlive() ? navigator : null;
        var local = agent is null ? Vector3.Zero : Transform.InverseTransformDirection(agent.desiredVelocity);
        float navSteer = Math.Clamp(float.IsFinite(local.X) ? local.X : 0f, -1f, 1f);
        if (navSteer > 0.4f) navSteer = 1f;
        else if (navSteer < -0.4f) navSteer = -1f;
        float turnLoss = MathF.Abs(navSteer) / 3f;
        float f = ThrottleFactor(speed);
        bool onMesh = agent is not null && agent.isOnNavMesh;
        float throttle = 0f, brake = 0f, handbrake = 0f;

        switch (navigationMode)
        {
            case NavigationMode.FollowWaypoints:
            {
                if (!waypointsContainer.IsAlive())
                {
                    if (!reportedNoContainer) Log.Error(NoContainerMessage);
                    reportedNoContainer = true;
                    StopCar();
                    return;
                }
                reportedNoContainer = false;
                var list = waypointsContainer.waypoints;
                if (list.Count == 0)
                {
                    if (!reportedEmptyContainer) Log.Error(EmptyContainerMessage);
                    reportedEmptyContainer = true;
                    StopCar();
                    return;
                }
                reportedEmptyContainer = false;
                if (stopAfterLap && lap >= stopLap)
                {
                    StopCar();
                    return;
                }
                // A loop shortened or swapped under the car never sends the index out of range.
                currentWaypointIndex = Wrap(currentWaypointIndex, list.Count);
                var wp = list[currentWaypointIndex];
                if (!wp.IsAlive())
                {
                    StopCar();
                    return;
                }
                float d = Vector3.Distance(Transform.Position, wp.Transform.Position);
                if (onMesh) agent!.SetDestination(wp.Transform.Position);
                if (d != 0f && d < wp.radius)
                {
                    currentWaypointIndex++;
                    totalWaypointPassed++;
                    if (currentWaypointIndex >= list.Count)
                    {
                        currentWaypointIndex = 0;
                        lap++;
                    }
                    if (onMesh && list[currentWaypointIndex].IsAlive()) agent!.SetDestination(list[currentWaypointIndex].Transform.Position);
                }
                if (!stuckRecovery)
                {
                    var now = list[currentWaypointIndex];
                    float window = (now.IsAlive() ? now.radius : wp.radius) * speed / 30f;
                    if (d < window)
                    {
                        throttle = Math.Clamp(wp.targetSpeed - speed, 0f, 1f);
                        brake = Math.Clamp(speed - wp.targetSpeed, 0f, 1f);
                    }
                    else
                    {
                        throttle = 1f;
                        brake = 0f;
                    }
                    throttle *= f;
                    handbrake = 0f;
                    if (speed > 30f)
                    {
                        throttle -= turnLoss;
                        brake += turnLoss;
                    }
                }
                break;
            }
            case NavigationMode.ChaseTarget:
            {
                if (!targetChase.IsAlive())
                {
                    StopCar();
                    return;
                }
                if (onMesh) agent!.SetDestination(targetChase.Position);
                if (!stuckRecovery)
                {
                    throttle = f;
                    brake = 0f;
                    handbrake = 0f;
                    if (speed > 30f)
                    {
                        throttle -= turnLoss;
                        brake += turnLoss;
                    }
                }
                break;
            }
            case NavigationMode.FollowTarget:
            {
                if (!targetChase.IsAlive())
                {
                    StopCar();
                    return;
                }
                if (onMesh) agent!.SetDestination(targetChase.Position);
                if (!stuckRecovery)
                {
                    float d = Vector3.Distance(Transform.Position, targetChase.Position);
                    float s = stopFollowDistance;
                    float window = s * (1f + 4f * Math.Clamp(speed / 50f, 0f, 1f));
                    float near = s > 0f ? Math.Clamp(d / s, 0f, 1f) : 1f;
                    if (d < window)
                    {
                        throttle = -5f + 6f * near;
                        brake = 5f * (1f - near);
                    }
                    else
                    {
                        throttle = 1f;
                        brake = 0f;
                    }
                    throttle *= f;
                    handbrake = 0f;
                    if (speed > 30f)
                    {
                        throttle -= turnLoss;
                        brake += turnLoss;
                    }
                    if (throttle < 0.05f) throttle = 0f;
                    if (brake < 0.05f) brake = 0f;
                }
                break;
            }
        }

        // The city driver's addition: a distance to the car ahead, turns at junctions.
        heldByTraffic = navigationMode == NavigationMode.FollowWaypoints && ApplyTrafficRules(car, speed, ref throttle, ref brake);

        // Common end. A brake zone brakes a car going forward only: in reverse the brake is fed
        // to the controller as throttle, and the zone would drive a backing car ever faster.
        if (car.direction == 1 && targetBrake.IsAlive() && Vector3.Distance(Transform.Position, targetBrake.Transform.Position) < targetBrake.distance && speed > targetBrake.targetSpeed)
        {
            throttle = 0f;
            brake = 1f;
        }
        if (brake > 0.25f) throttle = 0f;
        float steer = ignoreWaypointNow ? obstacleSteer : navSteer + obstacleSteer;
        steerInput = Math.Clamp(steer, -1f, 1f) * car.direction;
        throttleInput = Math.Clamp(throttle, 0f, 1f);
        brakeInput = Math.Clamp(brake, 0f, 1f);
        handbrakeInput = Math.Clamp(handbrake, 0f, 1f);
        if (stuckRecovery)
        {
            handbrakeInput = 0f;
            throttleInput = 0f;
            brakeInput = 1f;
        }
        else if (speed < 5f && brakeInput >= 0.5f)
        {
            // Nearly stopped under a firm brake: the handbrake holds the car.
            brakeInput = 0f;
            handbrakeInput = 1f;
        }
    }

    private bool heldByTraffic;

    private void StopCar()
    {
        heldByTraffic = false;
        steerInput = 0f;
        throttleInput = 0f;
        brakeInput = 0f;
        handbrakeInput = 1f;
    }

    private static int Wrap(int index, int count) => ((index % count) + count) % count;

    /// <summary>Counts time spent not getting anywhere; after 2 s the car backs out, until 4 s in all or 25 km/h.</summary>
    public void CheckStuck()
    {
        var car = CarController;
        if (car is null) return;
        if (navigationMode == NavigationMode.FollowTarget && targetChase.IsAlive()
            && Vector3.Distance(Transform.Position, targetChase.Position) < stopFollowDistance)
        {
            // Waiting behind the followed car is not being stuck.
            stuckRecovery = false;
            stuckTimer = 0f;
            return;
        }
        if (heldByTraffic)
        {
            // Waiting behind a car or for a turn at a junction is not being stuck either.
            stuckRecovery = false;
            stuckTimer = 0f;
            return;
        }
        float forward = car.Rigid is { } body ? Vector3.Dot(body.Velocity, Transform.Forward) : 0f;
        if (car.speed <= 5f && forward <= 1f) stuckTimer += Time.FixedDeltaTime;
        if (stuckTimer >= StuckSeconds) stuckRecovery = true;
        if (stuckTimer >= StuckGiveUpSeconds || car.speed >= StuckEscapeSpeed)
        {
            stuckRecovery = false;
            stuckTimer = 0f;
        }
    }

    /// <summary>Hands this step's commands to the controller: in reverse the brake drives and the throttle brakes.</summary>
    public void FeedInputs()
    {
        var car = CarController;
        if (car is null) return;
        if (car.changingGear || car.cutGas)
        {
            car.throttleInput = 0f;
            car.brakeInput = 0f;
        }
        else if (car.direction == 1)
        {
            car.throttleInput = Math.Clamp(throttleInput, 0f, 1f);
            car.brakeInput = Math.Clamp(brakeInput, 0f, 1f);
        }
        else
        {
            car.throttleInput = Math.Clamp(brakeInput, 0f, 1f);
            car.brakeInput = Math.Clamp(throttleInput, 0f, 1f);
        }
        car.steerInput = smoothedSteer
            ? car.steerInput + (steerInput - car.steerInput) * Math.Clamp(Time.FixedDeltaTime * 20f, 0f, 1f)
            : steerInput;
        car.handbrakeInput = handbrakeInput;
    }
}
