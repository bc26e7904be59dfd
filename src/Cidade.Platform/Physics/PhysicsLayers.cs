namespace Cidade.Platform.Physics;

/// <summary>
/// The 32 named layers of the project. Names are project-wide (shared by every engine);
/// which layers collide is per physics world (<see cref="PhysicsWorld.IgnoreLayerCollision"/>).
/// </summary>
public static class PhysicsLayers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Vehicle = 8;
    public const int VehicleWheel = 9;
    public const int VehicleDetachablePart = 10;
    public const int Player = 11;
    public const int Props = 12;

    private static readonly string[] Names = CreateDefaults();
    private static readonly object Gate = new();

    private static string[] CreateDefaults()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        n[Vehicle] = "VDX";
        n[VehicleWheel] = "VDX_WheelCollider";
        n[VehicleDetachablePart] = "VDX_DetachablePart";
        n[Player] = "Player";
        n[Props] = "Props";
        return n;
    }

    /// <summary>The layer carrying that name, or −1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (Gate)
        {
            for (int i = 0; i < Names.Length; i++)
                if (Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer; "" for an unnamed layer or an index outside 0..31.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= 32u) return "";
        lock (Gate) return Names[layer];
    }

    /// <summary>Names a layer (null or "" clears it). Out-of-range indices are refused with a warning.</summary>
    public static void SetLayerName(int layer, string? name)
    {
        if ((uint)layer >= 32u)
        {
            Core.Log.Warning($"physics: layer {layer} is outside 0..31; its name stays unset");
            return;
        }
        lock (Gate) Names[layer] = name ?? "";
    }

    /// <summary>Puts the default names back (tests that rename layers call this).</summary>
    public static void ResetNames()
    {
        var d = CreateDefaults();
        lock (Gate) Array.Copy(d, Names, 32);
    }
}
