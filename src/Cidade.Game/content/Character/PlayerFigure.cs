using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.Character;

/// <summary>
/// The on-foot player's body: a low-poly person about 1.8 m tall built from rounded pieces, one
/// mesh per bone so the animator can pose it. Feet stand at the player's origin, the figure faces
/// +z, its left is −x. All bones are built unturned, so a clip's rotation is the bone's pose.
/// The figure has no colliders: the player's capsule does the colliding.
/// </summary>
public static class PlayerFigure
{
    private static readonly Color Skin = new(0.86f, 0.66f, 0.52f);
    private static readonly Color SkinShade = new(0.78f, 0.57f, 0.44f);
    private static readonly Color Hair = new(0.14f, 0.09f, 0.06f);
    private static readonly Color Eye = new(0.06f, 0.05f, 0.05f);
    private static readonly Color Lips = new(0.62f, 0.34f, 0.3f);
    private static readonly Color Denim = new(0.17f, 0.23f, 0.37f);
    private static readonly Color DenimSeam = new(0.13f, 0.18f, 0.3f);
    private static readonly Color Belt = new(0.1f, 0.08f, 0.07f);
    private static readonly Color Buckle = new(0.75f, 0.7f, 0.55f);
    private static readonly Color Shoe = new(0.9f, 0.9f, 0.88f);
    private static readonly Color Sole = new(0.14f, 0.14f, 0.15f);
    private static readonly Color ShoeStripe = new(0.85f, 0.22f, 0.15f);
    private static readonly Color ShirtTrim = new(0.82f, 0.82f, 0.82f);

    // Joint heights and lengths, metres.
    public const float HipsHeight = 0.95f;
    public const float ThighLength = 0.42f, ShinLength = 0.39f;
    private const float UpperArmLength = 0.28f, ForeArmLength = 0.25f;
    /// <summary>The hip joints below the hips bone, and the sole below the ankle, metres.</summary>
    public const float HipJointDrop = 0.06f, AnkleHeight = 0.08f;
    /// <summary>
    /// Top of the hair above the hips with the back upright (spine, neck and head bones, then the
    /// hair cap): how tall the figure sits above its seat.
    /// </summary>
    public const float SeatedCrownHeight = 0.08f + 0.14f + 0.14f + 0.19f + 0.09f + 0.235f;

    /// <summary>The default shirt.</summary>
    public static Material DefaultOutfit() => new("Player Shirt", new Color(0.85f, 0.33f, 0.16f)) { Smoothness = 0.1f };

    /// <summary>
    /// Builds the figure as the child "skeleton" of <paramref name="player"/> and returns it. The
    /// shirt (torso and upper arms) is drawn with <paramref name="outfit"/>, everything else in
    /// vertex colours; the marker above the head starts switched off.
    /// </summary>
    public static SceneObject Build(SceneObject player, Material? outfit = null)
    {
        var body = new Material("Player Figure", Color.White) { Smoothness = 0.15f };
        var shirt = outfit ?? DefaultOutfit();
        var m = Pieces.Value;

        var skeleton = player.CreateChild("skeleton");
        var hips = Bone(skeleton, "Hips", new Vector3(0f, HipsHeight, 0f), m.Pelvis, body);

        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "Left" : "Right";
            int i = side < 0 ? 0 : 1;
            var upLeg = Bone(hips, s + "UpLeg", new Vector3(side * 0.095f, -HipJointDrop, 0f), m.Thigh[i], body);
            var leg = Bone(upLeg, s + "Leg", new Vector3(0f, -ThighLength, 0f), m.Shin, body);
            var foot = Bone(leg, s + "Foot", new Vector3(0f, -ShinLength, 0f), m.ShoeBack[i], body);
            Bone(foot, s + "ToeBase", new Vector3(0f, -0.05f, 0.12f), m.ShoeFront, body);
        }

        var spine = Bone(hips, "Spine", new Vector3(0f, 0.08f, 0f), m.Waist, shirt);
        var spine1 = Bone(spine, "Spine1", new Vector3(0f, 0.14f, 0f), m.Belly, shirt);
        var spine2 = Bone(spine1, "Spine2", new Vector3(0f, 0.14f, 0f), m.Chest, shirt);
        var neck = Bone(spine2, "Neck", new Vector3(0f, 0.19f, 0f), m.Neck, body);
        var head = Bone(neck, "Head", new Vector3(0f, 0.09f, 0f), m.Head, body);
        var headEnd = head.CreateChild("Head_end", new Vector3(0f, 0.21f, 0f));
        var mark = Bone(headEnd, "mark", new Vector3(0f, 0.32f, 0f), m.Mark, MarkMaterial());
        mark.SetActive(false);

        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "Left" : "Right";
            int i = side < 0 ? 0 : 1;
            var shoulder = Bone(spine2, s + "Shoulder", new Vector3(side * 0.06f, 0.14f, 0f), m.Shoulder[i], shirt);
            var arm = Bone(shoulder, s + "Arm", new Vector3(side * 0.13f, 0f, 0f), m.Sleeve, shirt);
            var foreArm = Bone(arm, s + "ForeArm", new Vector3(0f, -UpperArmLength, 0f), m.ForeArm, body);
            Bone(foreArm, s + "Hand", new Vector3(0f, -ForeArmLength, 0f), m.Hand[i], body);
        }
        return skeleton;
    }

    /// <summary>
    /// The figure's meshes, built once and shared by every figure (the player and each car's
    /// driver): a figure is never dented or reshaped, only posed, so one copy serves them all and
    /// the window uploads it once.
    /// </summary>
    private sealed record FigureMeshes(Mesh Pelvis, Mesh[] Thigh, Mesh Shin, Mesh[] ShoeBack, Mesh ShoeFront, Mesh Waist, Mesh Belly,
        Mesh Chest, Mesh Neck, Mesh Head, Mesh Mark, Mesh[] Shoulder, Mesh Sleeve, Mesh ForeArm, Mesh[] Hand);

    private static readonly Lazy<FigureMeshes> Pieces = new(() => new FigureMeshes(
        Pelvis(), [Thigh(-1), Thigh(1)], Shin(), [ShoeBack(-1), ShoeBack(1)], ShoeFront(),
        Torso(new Vector3(0f, 0.07f, 0f), new Vector3(0.31f, 0.2f, 0.19f)),
        Torso(new Vector3(0f, 0.07f, 0f), new Vector3(0.335f, 0.2f, 0.2f)),
        Chest(), NeckMesh(), HeadMesh(), MarkMesh(), [ShoulderMesh(-1), ShoulderMesh(1)], Sleeve(), ForeArmMesh(), [HandMesh(-1), HandMesh(1)]),
        LazyThreadSafetyMode.ExecutionAndPublication);

    private static SceneObject Bone(SceneObject parent, string name, Vector3 localPosition, Mesh mesh, Material material)
    {
        var bone = parent.CreateChild(name, localPosition);
        var renderer = bone.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return bone;
    }

    // ------------------------------------------------------------------ pieces

    private static Mesh Pelvis()
    {
        var b = new MeshBuilder();
        Blob(b, new Vector3(0f, -0.03f, 0f), new Vector3(0.32f, 0.2f, 0.2f), Denim);
        Blob(b, new Vector3(0f, 0.055f, 0f), new Vector3(0.325f, 0.045f, 0.205f), Belt, MeshBuilder.Cylinder(0.5f, 1f, 14));
        b.AddMesh(MeshBuilder.Box(new Vector3(0.05f, 0.035f, 0.012f)), Matrix4x4.CreateTranslation(0f, 0.055f, 0.102f), Buckle);
        // Back pockets read the figure's facing from behind.
        foreach (float x in new[] { -0.07f, 0.07f })
            b.AddMesh(MeshBuilder.Box(new Vector3(0.08f, 0.07f, 0.01f)), Matrix4x4.CreateTranslation(x, -0.02f, -0.098f), DenimSeam);
        return b.Build("Player Pelvis");
    }

    private static Mesh Thigh(int side)
    {
        var b = new MeshBuilder();
        Limb(b, ThighLength, 0.085f, 0.06f, Denim);
        b.AddMesh(MeshBuilder.Box(new Vector3(0.006f, ThighLength * 0.8f, 0.02f)), Matrix4x4.CreateTranslation(side * 0.072f, -ThighLength * 0.45f, 0f), DenimSeam);
        return b.Build("Player Thigh");
    }

    private static Mesh Shin()
    {
        var b = new MeshBuilder();
        Limb(b, ShinLength - 0.03f, 0.06f, 0.048f, Denim);
        // A turned-up hem over the shoe.
        b.AddMesh(MeshBuilder.Cylinder(0.052f, 0.04f, 12), Matrix4x4.CreateTranslation(0f, -ShinLength + 0.05f, 0f), DenimSeam);
        return b.Build("Player Shin");
    }

    // Heel to ball of the foot, from the ankle (0.08 m above the ground) down to the sole.
    private static Mesh ShoeBack(int side)
    {
        var b = new MeshBuilder();
        b.AddMesh(MeshBuilder.Sphere(0.045f, 10, 6), Matrix4x4.CreateTranslation(0f, 0f, 0f), Shoe);
        Blob(b, new Vector3(0f, -0.035f, 0.03f), new Vector3(0.1f, 0.075f, 0.2f), Shoe);
        b.AddMesh(MeshBuilder.Box(new Vector3(0.108f, 0.022f, 0.205f)), Matrix4x4.CreateTranslation(0f, -0.069f, 0.03f), Sole);
        b.AddMesh(MeshBuilder.Box(new Vector3(0.006f, 0.03f, 0.1f)), Matrix4x4.CreateTranslation(side * 0.05f, -0.03f, 0.02f), ShoeStripe);
        return b.Build("Player Shoe");
    }

    private static Mesh ShoeFront()
    {
        var b = new MeshBuilder();
        Blob(b, new Vector3(0f, 0.005f, 0.035f), new Vector3(0.098f, 0.055f, 0.1f), Shoe);
        b.AddMesh(MeshBuilder.Box(new Vector3(0.104f, 0.02f, 0.095f)), Matrix4x4.CreateTranslation(0f, -0.02f, 0.035f), Sole);
        return b.Build("Player Toe");
    }

    private static Mesh Torso(Vector3 center, Vector3 size)
    {
        var b = new MeshBuilder();
        Blob(b, center, size, Color.White);
        return b.Build("Player Torso");
    }

    private static Mesh Chest()
    {
        var b = new MeshBuilder();
        Blob(b, new Vector3(0f, 0.08f, 0.005f), new Vector3(0.38f, 0.24f, 0.22f), Color.White);
        // Collar ring in a lighter trim.
        b.AddMesh(MeshBuilder.Cylinder(0.062f, 0.03f, 14), Matrix4x4.CreateTranslation(0f, 0.19f, 0f), ShirtTrim);
        return b.Build("Player Chest");
    }

    private static Mesh ShoulderMesh(int side)
    {
        var b = new MeshBuilder();
        Blob(b, new Vector3(side * 0.07f, -0.01f, 0f), new Vector3(0.17f, 0.11f, 0.13f), Color.White);
        return b.Build("Player Shoulder");
    }

    // A sleeve down to the elbow, in the shirt's colour.
    private static Mesh Sleeve()
    {
        var b = new MeshBuilder();
        Limb(b, UpperArmLength, 0.058f, 0.048f, Color.White);
        b.AddMesh(MeshBuilder.Cylinder(0.051f, 0.03f, 12), Matrix4x4.CreateTranslation(0f, -UpperArmLength + 0.02f, 0f), ShirtTrim);
        return b.Build("Player Sleeve");
    }

    private static Mesh ForeArmMesh()
    {
        var b = new MeshBuilder();
        Limb(b, ForeArmLength, 0.043f, 0.033f, Skin);
        return b.Build("Player Forearm");
    }

    private static Mesh HandMesh(int side)
    {
        var b = new MeshBuilder();
        Blob(b, new Vector3(0f, -0.06f, 0.005f), new Vector3(0.04f, 0.1f, 0.085f), Skin);
        Blob(b, new Vector3(0f, -0.125f, 0.005f), new Vector3(0.035f, 0.075f, 0.08f), SkinShade); // fingers
        var thumb = Matrix4x4.CreateRotationX(-0.5f) * Matrix4x4.CreateTranslation(-side * 0.005f, -0.05f, 0.05f);
        b.AddMesh(Scaled(MeshBuilder.Capsule(0.5f, 2.4f, 8, 2), new Vector3(0.025f, 0.028f, 0.025f)), thumb, Skin);
        return b.Build("Player Hand");
    }

    private static Mesh NeckMesh()
    {
        var b = new MeshBuilder();
        b.AddMesh(MeshBuilder.Cylinder(0.05f, 0.13f, 12), Matrix4x4.CreateTranslation(0f, 0.04f, 0f), Skin);
        return b.Build("Player Neck");
    }

    private static Mesh HeadMesh()
    {
        var b = new MeshBuilder();
        var sphere = MeshBuilder.Sphere(0.5f, 16, 12);
        b.AddMesh(sphere, Matrix4x4.CreateScale(0.19f, 0.23f, 0.21f) * Matrix4x4.CreateTranslation(0f, 0.1f, 0.01f), Skin);
        // Jaw, slightly narrower, so the face is not a ball.
        b.AddMesh(sphere, Matrix4x4.CreateScale(0.15f, 0.12f, 0.16f) * Matrix4x4.CreateTranslation(0f, 0.035f, 0.03f), Skin);
        // Short hair: a cap over the top and back of the skull.
        b.AddMesh(sphere, Matrix4x4.CreateScale(0.205f, 0.15f, 0.225f) * Matrix4x4.CreateTranslation(0f, 0.16f, -0.005f), Hair);
        b.AddMesh(sphere, Matrix4x4.CreateScale(0.19f, 0.17f, 0.12f) * Matrix4x4.CreateTranslation(0f, 0.1f, -0.06f), Hair);
        foreach (int side in new[] { -1, 1 })
        {
            b.AddMesh(MeshBuilder.Box(new Vector3(0.028f, 0.02f, 0.012f)), Matrix4x4.CreateTranslation(side * 0.042f, 0.11f, 0.112f), Eye);
            b.AddMesh(MeshBuilder.Box(new Vector3(0.04f, 0.01f, 0.012f)), Matrix4x4.CreateTranslation(side * 0.042f, 0.135f, 0.11f), Hair);
            b.AddMesh(sphere, Matrix4x4.CreateScale(0.025f, 0.05f, 0.035f) * Matrix4x4.CreateTranslation(side * 0.095f, 0.095f, 0f), SkinShade);
        }
        b.AddMesh(MeshBuilder.Box(new Vector3(0.024f, 0.045f, 0.03f)), Matrix4x4.CreateTranslation(0f, 0.085f, 0.12f), SkinShade);
        b.AddMesh(MeshBuilder.Box(new Vector3(0.05f, 0.012f, 0.01f)), Matrix4x4.CreateTranslation(0f, 0.042f, 0.112f), Lips);
        return b.Build("Player Head");
    }

    // A gem of two cones, point down, that floats above the head.
    private static Mesh MarkMesh()
    {
        var b = new MeshBuilder();
        b.AddMesh(MeshBuilder.Cone(0.09f, 0.16f, 6), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, -0.08f, 0f), Color.White);
        b.AddMesh(MeshBuilder.Cone(0.09f, 0.07f, 6), Matrix4x4.CreateTranslation(0f, 0.035f, 0f), Color.White);
        return b.Build("Player Mark");
    }

    private static Material MarkMaterial()
    {
        var m = new Material("Player Mark", new Color(1f, 0.85f, 0.1f)) { Unlit = true };
        m.EmissionColor = new Color(1.6f, 1.3f, 0.2f);
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    // ------------------------------------------------------------------ shapes

    /// <summary>A rounded body filling <paramref name="size"/> around <paramref name="center"/> (a squashed pill unless another unit shape is given).</summary>
    private static void Blob(MeshBuilder b, Vector3 center, Vector3 size, Color color, Mesh? unit = null)
    {
        // A pill of diameter 1 and length 1.6 scaled to the size: round ends, fuller sides than a sphere.
        unit ??= UnitPill;
        float length = unit == UnitPill ? 1.6f : 1f;
        b.AddMesh(unit, Matrix4x4.CreateScale(size.X, size.Y / length, size.Z) * Matrix4x4.CreateTranslation(center), color);
    }

    private static readonly Mesh UnitPill = MeshBuilder.Capsule(0.5f, 1.6f, 14, 3);

    /// <summary>A tapered limb hanging from the joint at the origin down −y, with round ends.</summary>
    private static void Limb(MeshBuilder b, float length, float topRadius, float bottomRadius, Color color)
    {
        b.AddMesh(MeshBuilder.Frustum(bottomRadius, topRadius, length, 12, capped: false), Matrix4x4.CreateTranslation(0f, -length * 0.5f, 0f), color);
        b.AddMesh(MeshBuilder.Sphere(topRadius, 12, 6), Matrix4x4.Identity, color);
        b.AddMesh(MeshBuilder.Sphere(bottomRadius, 12, 6), Matrix4x4.CreateTranslation(0f, -length, 0f), color);
    }

    private static Mesh Scaled(Mesh mesh, Vector3 scale)
    {
        var b = new MeshBuilder();
        b.AddMesh(mesh, Matrix4x4.CreateScale(scale), Color.White);
        return b.Build(mesh.Name);
    }
}
