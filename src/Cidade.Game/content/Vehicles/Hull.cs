using System.Numerics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.Vehicles;

/// <summary>The six faces of a <see cref="Hull"/>.</summary>
internal enum HullFace
{
    Left,
    Right,
    Front,
    Back,
    Top,
    Bottom,
}

/// <summary>
/// A body block with eight corners: a flat bottom, a top that may be shorter (sloped windscreen
/// and rear window), narrower (tumblehome) or lower at the front (a sloping bonnet). Faces are
/// bilinear patches cut into a grid, so the body has vertices to dent.
/// </summary>
internal readonly record struct Hull(
    float ZBack, float ZFront,
    float ZBackTop, float ZFrontTop,
    float YBottom, float YTopBack, float YTopFront,
    float HalfWidthBottom, float HalfWidthTop)
{
    /// <summary>A plain box from <paramref name="zBack"/> to <paramref name="zFront"/>.</summary>
    public static Hull Box(float zBack, float zFront, float yBottom, float yTop, float halfWidth) =>
        new(zBack, zFront, zBack, zFront, yBottom, yTop, yTop, halfWidth, halfWidth);

    public float YTop => MathF.Max(YTopBack, YTopFront);
    public float Length => MathF.Max(ZFront, ZFrontTop) - MathF.Min(ZBack, ZBackTop);

    /// <summary>The axis-aligned box around the hull.</summary>
    public (Vector3 Center, Vector3 Size) Bounds
    {
        get
        {
            float zMin = MathF.Min(ZBack, ZBackTop), zMax = MathF.Max(ZFront, ZFrontTop);
            float w = MathF.Max(HalfWidthBottom, HalfWidthTop);
            return (new Vector3(0f, (YBottom + YTop) * 0.5f, (zMin + zMax) * 0.5f), new Vector3(2f * w, YTop - YBottom, zMax - zMin));
        }
    }

    private Vector3 Corner(bool right, bool top, bool front)
    {
        float x = (top ? HalfWidthTop : HalfWidthBottom) * (right ? 1f : -1f);
        float y = top ? (front ? YTopFront : YTopBack) : YBottom;
        float z = top ? (front ? ZFrontTop : ZBackTop) : (front ? ZFront : ZBack);
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// The face's corners p00, p10, p11, p01: u runs p00 → p10, v runs p00 → p01, and
    /// cross(u, v) points out of the hull. On the sides u runs back to front on the left and
    /// front to back on the right, and v runs upward; on the top v runs front to back.
    /// </summary>
    public (Vector3 P00, Vector3 P10, Vector3 P11, Vector3 P01) Face(HullFace face) => face switch
    {
        HullFace.Left => (Corner(false, false, false), Corner(false, false, true), Corner(false, true, true), Corner(false, true, false)),
        HullFace.Right => (Corner(true, false, true), Corner(true, false, false), Corner(true, true, false), Corner(true, true, true)),
        HullFace.Front => (Corner(false, false, true), Corner(true, false, true), Corner(true, true, true), Corner(false, true, true)),
        HullFace.Back => (Corner(true, false, false), Corner(false, false, false), Corner(false, true, false), Corner(true, true, false)),
        HullFace.Top => (Corner(false, true, true), Corner(true, true, true), Corner(true, true, false), Corner(false, true, false)),
        _ => (Corner(false, false, false), Corner(true, false, false), Corner(true, false, true), Corner(false, false, true)),
    };

    /// <summary>All six faces: <paramref name="sx"/>, <paramref name="sy"/>, <paramref name="sz"/> cells across, up and along.</summary>
    public void AddTo(MeshBuilder b, int sx, int sy, int sz, bool bottom = true)
    {
        AddFace(b, HullFace.Left, sz, sy);
        AddFace(b, HullFace.Right, sz, sy);
        AddFace(b, HullFace.Front, sx, sy);
        AddFace(b, HullFace.Back, sx, sy);
        AddFace(b, HullFace.Top, sx, sz);
        if (bottom) AddFace(b, HullFace.Bottom, sx, sz);
    }

    /// <summary>
    /// All faces with windows left open (each opening names its face and its fractions as
    /// <see cref="AddInset"/> takes them). <paramref name="inward"/> builds the faces to be seen
    /// from inside: a cabin's lining.
    /// </summary>
    public void AddTo(MeshBuilder b, int sx, int sy, int sz, IReadOnlyList<(HullFace Face, Patch.Opening Hole)> openings, bool inward = false, bool bottom = true)
    {
        AddFace(b, HullFace.Left, sz, sy, openings, inward);
        AddFace(b, HullFace.Right, sz, sy, openings, inward);
        AddFace(b, HullFace.Front, sx, sy, openings, inward);
        AddFace(b, HullFace.Back, sx, sy, openings, inward);
        AddFace(b, HullFace.Top, sx, sz, openings, inward);
        if (bottom) AddFace(b, HullFace.Bottom, sx, sz, openings, inward);
    }

    private void AddFace(MeshBuilder b, HullFace face, int columns, int rows, IReadOnlyList<(HullFace Face, Patch.Opening Hole)> openings, bool inward)
    {
        var holes = new List<Patch.Opening>();
        foreach (var (f, hole) in openings)
            if (f == face) holes.Add(hole);
        var (p00, p10, p11, p01) = Face(face);
        Patch.Add(b, p00, p10, p11, p01, columns, rows, 0f, holes, inward);
    }

    /// <summary>
    /// Height of the top surface above <paramref name="z"/>: the roof between its back and front
    /// edges, the sloping windscreen or rear window beyond them, the bottom past the block's ends.
    /// </summary>
    public float CeilingAt(float z)
    {
        if (z >= ZBackTop && z <= ZFrontTop)
        {
            float t = ZFrontTop - ZBackTop > 1e-4f ? (z - ZBackTop) / (ZFrontTop - ZBackTop) : 0f;
            return YTopBack + (YTopFront - YTopBack) * t;
        }
        if (z > ZFrontTop)
            return ZFront - ZFrontTop > 1e-4f ? YTopFront + (YBottom - YTopFront) * MathF.Min((z - ZFrontTop) / (ZFront - ZFrontTop), 1f) : YBottom;
        return ZBackTop - ZBack > 1e-4f ? YTopBack + (YBottom - YTopBack) * MathF.Min((ZBackTop - z) / (ZBackTop - ZBack), 1f) : YBottom;
    }

    /// <summary>The hull shrunk by <paramref name="t"/> metres on every side (its slopes kept).</summary>
    public Hull Inset(float t) => new(ZBack + t, ZFront - t, ZBackTop + t, ZFrontTop - t, YBottom + t, YTopBack - t, YTopFront - t,
        HalfWidthBottom - t, HalfWidthTop - t);

    public void AddFace(MeshBuilder b, HullFace face, int columns, int rows)
    {
        var (p00, p10, p11, p01) = Face(face);
        Patch.Add(b, p00, p10, p11, p01, columns, rows, 0f);
    }

    /// <summary>
    /// A panel lying on a face (a window, a grille, a lamp), between fractions u0..u1 and v0..v1
    /// of the face, lifted <paramref name="lift"/> metres off it so it is drawn in front.
    /// </summary>
    public void AddInset(MeshBuilder b, HullFace face, float u0, float u1, float v0, float v1, float lift = 0.006f)
    {
        var (p00, p10, p11, p01) = Face(face);
        var a = Patch.Point(p00, p10, p11, p01, u0, v0);
        var c = Patch.Point(p00, p10, p11, p01, u1, v0);
        var d = Patch.Point(p00, p10, p11, p01, u1, v1);
        var e = Patch.Point(p00, p10, p11, p01, u0, v1);
        Patch.Add(b, a, c, d, e, 1, 1, lift);
    }

    /// <summary>
    /// The same panel on both sides of the car, placed from the back (<paramref name="fromBack"/>)
    /// to the front (<paramref name="toFront"/>) as fractions of the side, so left and right match.
    /// </summary>
    public void AddSideInsets(MeshBuilder b, float fromBack, float toFront, float v0, float v1, float lift = 0.006f)
    {
        AddInset(b, HullFace.Left, fromBack, toFront, v0, v1, lift);
        AddInset(b, HullFace.Right, 1f - toFront, 1f - fromBack, v0, v1, lift);
    }
}
