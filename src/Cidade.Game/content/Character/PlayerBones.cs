/*
 * Spells out the bone hierarchy as slash-separated paths, each constant extending its parent's, so
 * changing one segment changes the path of every bone below it. PlayerFigure.Build creates the
 * same hierarchy from its own string literals, so a bone renamed or moved here must be changed
 * there too. The clip builders loop over side −1 and 1 and use the methods at the end to pose both
 * limbs with one piece of code.
 */
namespace Cidade.Game.Content.Character;

/// <summary>Paths of the player figure's bones below the player object, as the clips and the hints name them.</summary>
public static class PlayerBones
{
    public const string Skeleton = "skeleton";
    public const string Hips = Skeleton + "/Hips";
    public const string Spine = Hips + "/Spine";
    public const string Spine1 = Spine + "/Spine1";
    public const string Spine2 = Spine1 + "/Spine2";
    public const string Neck = Spine2 + "/Neck";
    public const string Head = Neck + "/Head";
    public const string HeadEnd = Head + "/Head_end";
    /// <summary>The marker above the head; inactive until a hint shows it.</summary>
    public const string Mark = HeadEnd + "/mark";

    /// <summary>
    /// Arms branch off Spine2, as the neck does, so turning the chest carries them along; LeftArm
    /// comes out as "skeleton/Hips/Spine/Spine1/Spine2/LeftShoulder/LeftArm".
    /// </summary>
    public const string LeftShoulder = Spine2 + "/LeftShoulder";
    public const string LeftArm = LeftShoulder + "/LeftArm";
    public const string LeftForeArm = LeftArm + "/LeftForeArm";
    public const string LeftHand = LeftForeArm + "/LeftHand";
    public const string RightShoulder = Spine2 + "/RightShoulder";
    public const string RightArm = RightShoulder + "/RightArm";
    public const string RightForeArm = RightArm + "/RightForeArm";
    public const string RightHand = RightForeArm + "/RightHand";

    /// <summary>
    /// Legs hang from Hips, beside the spine, so a lean put on the spine bones leaves the planted
    /// feet where they are.
    /// </summary>
    public const string LeftUpLeg = Hips + "/LeftUpLeg";
    public const string LeftLeg = LeftUpLeg + "/LeftLeg";
    public const string LeftFoot = LeftLeg + "/LeftFoot";
    public const string LeftToeBase = LeftFoot + "/LeftToeBase";
    public const string RightUpLeg = Hips + "/RightUpLeg";
    public const string RightLeg = RightUpLeg + "/RightLeg";
    public const string RightFoot = RightLeg + "/RightFoot";
    public const string RightToeBase = RightFoot + "/RightToeBase";

    // Limbs by side: −1 is the figure's left (−x), +1 its right.
    public static string Shoulder(int side) => side < 0 ? LeftShoulder : RightShoulder;
    /// <summary>
    /// Only the sign is tested, so 0 would pick the right limb.
    /// </summary>
    public static string Arm(int side) => side < 0 ? LeftArm : RightArm;
    public static string ForeArm(int side) => side < 0 ? LeftForeArm : RightForeArm;
    public static string Hand(int side) => side < 0 ? LeftHand : RightHand;
    public static string UpLeg(int side) => side < 0 ? LeftUpLeg : RightUpLeg;
    public static string Leg(int side) => side < 0 ? LeftLeg : RightLeg;
    public static string Foot(int side) => side < 0 ? LeftFoot : RightFoot;
    public static string ToeBase(int side) => side < 0 ? LeftToeBase : RightToeBase;
}
