using System.Numerics;

namespace Cidade.Game.Vehicle;

/// <summary>The driver's commands for one frame. All values start at 0.</summary>
public sealed class VDX_Inputs
{
    /// <summary>0..1 gas pedal.</summary>
    public float throttleInput;
    /// <summary>0..1 brake pedal.</summary>
    public float brakeInput;
    /// <summary>−1 full left .. 1 full right.</summary>
    public float steerInput;
    /// <summary>0..1; 1 = clutch fully disengaged. Read only without the automatic clutch.</summary>
    public float clutchInput;
    public float handbrakeInput;
    /// <summary>0..1 NOS request.</summary>
    public float boostInput;
    /// <summary>H-shifter gear: 0.. forward gear index, −1 reverse, −2 neutral.</summary>
    public int gearInput;
    /// <summary>Camera orbit deltas.</summary>
    public float orbitX, orbitY;
    /// <summary>Camera zoom delta.</summary>
    public Vector2 scroll;

    public void Clear()
    {
        throttleInput = brakeInput = steerInput = clutchInput = handbrakeInput = boostInput = 0f;
        gearInput = 0;
        orbitX = orbitY = 0f;
        scroll = Vector2.Zero;
    }

    public void CopyFrom(VDX_Inputs other)
    {
        throttleInput = other.throttleInput;
        brakeInput = other.brakeInput;
        steerInput = other.steerInput;
        clutchInput = other.clutchInput;
        handbrakeInput = other.handbrakeInput;
        boostInput = other.boostInput;
        gearInput = other.gearInput;
        orbitX = other.orbitX;
        orbitY = other.orbitY;
        scroll = other.scroll;
    }
}
