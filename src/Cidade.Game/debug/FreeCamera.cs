using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Debug;

/// <summary>
/// A fly-through camera for looking around the city: WASD or the arrow keys move, Q / E (or
/// Page Down / Page Up) sink and rise, a mouse drag (either button) turns, Shift goes faster.
/// Works on unscaled time so it still moves in slow motion or while paused.
/// </summary>
public sealed class FreeCamera : Component
{
    public float Speed { get; set; } = 18f;
    public float FastMultiplier { get; set; } = 4f;
    /// <summary>Degrees of turn per pixel of mouse drag.</summary>
    public float LookSensitivity { get; set; } = 0.2f;
    public float Yaw { get; set; }
    public float Pitch { get; set; } = 12f;

    private Vector3 velocity;

    protected override void OnStart()
    {
        var e = Transform.EulerAngles;
        Yaw = e.Y;
        Pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    protected override void OnLateUpdate()
    {
        var input = Engine.Input;
        float dt = Time.UnscaledDeltaTime;
        if (input.IsMouseDown(MouseButton.Left) || input.IsMouseDown(MouseButton.Right))
        {
            var d = input.MouseDelta;
            Yaw = Euler.Wrap360(Yaw + d.X * LookSensitivity);
            Pitch = Math.Clamp(Pitch + d.Y * LookSensitivity, -89f, 89f);
        }
        Transform.Rotation = Euler.FromDegrees(Pitch, Yaw, 0f);

        var move = Vector3.Zero;
        if (input.IsKeyDown(Key.W) || input.IsKeyDown(Key.Up)) move.Z += 1;
        if (input.IsKeyDown(Key.S) || input.IsKeyDown(Key.Down)) move.Z -= 1;
        if (input.IsKeyDown(Key.D) || input.IsKeyDown(Key.Right)) move.X += 1;
        if (input.IsKeyDown(Key.A) || input.IsKeyDown(Key.Left)) move.X -= 1;
        if (input.IsKeyDown(Key.E) || input.IsKeyDown(Key.PageUp)) move.Y += 1;
        if (input.IsKeyDown(Key.Q) || input.IsKeyDown(Key.PageDown)) move.Y -= 1;
        float speed = Speed * (input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift) ? FastMultiplier : 1f);
        var target = move.LengthSquared() > 0
            ? (Transform.Right * move.X + Transform.Forward * move.Z + Vector3.UnitY * move.Y) / move.Length() * speed
            : Vector3.Zero;
        // Ease in and out so the view does not jerk at key presses.
        velocity = Vector3.Lerp(velocity, target, Math.Clamp(dt * 8f, 0f, 1f));
        Transform.Position += velocity * dt;
    }
}
