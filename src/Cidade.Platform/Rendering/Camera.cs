using Cidade.Platform.Core;

namespace Cidade.Platform.Rendering;

/// <summary>A view into the scene from its object's pose, looking along +z.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1200f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view height in metres (orthographic).</summary>
    public float OrthographicSize { get; set; } = 20f;
    /// <summary>Among enabled cameras the highest depth is the one drawn.</summary>
    public float Depth { get; set; }

    protected override void OnEnable() => RenderWorld.Of(Engine).Add(this);
    protected override void OnDisable() => RenderWorld.Of(Engine).Remove(this);

    /// <summary>The camera the player sees in the current engine, if any.</summary>
    public static Camera? Main => Engine.CurrentOrNull is { } e ? RenderWorld.Of(e).MainCamera : null;
}
