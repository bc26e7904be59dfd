namespace Cidade.Platform.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced,
    /// <summary>Only <see cref="Image.FillAmount"/> of the picture is drawn, as set by the fill method.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>A quarter turn about a corner (origin: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right).</summary>
    Radial90,
    /// <summary>A half turn about an edge's middle (origin: 0 bottom, 1 left, 2 top, 3 right).</summary>
    Radial180,
    /// <summary>A full turn about the centre starting at an edge (origin: 0 bottom, 1 right, 2 top, 3 left).</summary>
    Radial360,
}

/// <summary>Fill origins for horizontal (0 left, 1 right) and vertical (0 bottom, 1 top) fills.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
}
