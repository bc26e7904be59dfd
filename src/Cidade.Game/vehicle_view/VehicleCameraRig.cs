using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.VehicleView;

/// <summary>
/// The vehicle camera rig: "VDX_Camera" carrying the rig component and the C-key stand-in,
/// a child "Pivot", and under it "Camera" with the engine camera. Its camera draws over the
/// scene's own main camera while the rig is on.
/// </summary>
public static class VehicleCameraRig
{
    public const string Name = "VDX_Camera";
    /// <summary>Above the scenes' own cameras (depth 0), so the rig's view wins while it is on.</summary>
    public const float CameraDepth = 1f;

    public static readonly Template Template = new(Name, Build);

    private static void Build(SceneObject root)
    {
        var pivot = root.CreateChild("Pivot");
        var camera = pivot.CreateChild("Camera");
        camera.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.1f, FarClip = 1200f, Depth = CameraDepth });
        root.AddComponent<VDX_Camera>();
    }
}
