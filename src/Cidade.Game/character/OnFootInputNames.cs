namespace Cidade.Game.Character;

/// <summary>The input names the on-foot scripts ask <see cref="VirtualInput"/> for.</summary>
public static class OnFootInputNames
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string LookX = "Analog X";
    public const string LookY = "Analog Y";
    public const string Jump = "Jump";
    public const string Sprint = "Sprint";
    public const string Fly = "Fly";
    public const string Aim = "Aim";
    public const string AimShoulder = "Aim Shoulder";
    public const string Capoera = "capoera";
    public const string Hiphop = "hiphop";
    public const string Submit = "Submit";
    public const string Switch = "Switch";
    public const string Entrar = "Entrar";
    /// <summary>The sticks' double-tap button: nothing on foot asks for it.</summary>
    public const string StickButton = "";
}
