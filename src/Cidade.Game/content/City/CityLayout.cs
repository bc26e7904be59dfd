using System.Numerics;

namespace Cidade.Game.Content.City;

/// <summary>
/// Everything the city is made of, as data: the street grid, the blocks, the buildings, every
/// piece of ground with its surface kind, the lamps and trees, the slopes and the named spots
/// ("PlayerStart", "ParkedCar1".., "Ramp", "HillTop", "SpikeStrip", …). The same seed always
/// gives the same layout. The scene built from it keeps it in its <see cref="CityMap"/>.
/// </summary>
public sealed class CityLayout
{
    private const float IndexCell = 40f;

    internal readonly List<StreetLine> streets = new();
    internal readonly List<CityBlock> blocks = new();
    internal readonly List<Building> buildings = new();
    internal readonly List<SurfacePiece> surfaces = new();
    internal readonly List<StreetLamp> lamps = new();
    internal readonly List<TreeInfo> trees = new();
    internal readonly List<SlopeInfo> slopes = new();
    internal readonly Dictionary<string, Spot> spots = new(StringComparer.Ordinal);
    internal readonly List<Spot> parkingSpots = new();
    private List<SurfacePiece>[]? index;
    private int indexSide;

    internal CityLayout(int seed) => Seed = seed;

    /// <summary>Builds the layout of the city for <paramref name="seed"/> (no engine needed).</summary>
    public static CityLayout Generate(int seed) => CityGenerator.Generate(seed);

    public int Seed { get; }

    /// <summary>The whole map: grid, countryside, hill, beach and sea floor.</summary>
    public RectXZ Extent => new(-CityMetrics.MapHalf, -CityMetrics.MapHalf, CityMetrics.MapHalf, CityMetrics.MapHalf);

    /// <summary>The street grid, kerb to kerb of the outer streets.</summary>
    public RectXZ GridArea => new(-CityMetrics.GridEdge, -CityMetrics.GridEdge, CityMetrics.GridEdge, CityMetrics.GridEdge);

    public IReadOnlyList<StreetLine> Streets => streets;
    public IReadOnlyList<CityBlock> Blocks => blocks;
    public IReadOnlyList<Building> Buildings => buildings;
    public IReadOnlyList<SurfacePiece> Surfaces => surfaces;
    public IReadOnlyList<StreetLamp> Lamps => lamps;
    public IReadOnlyList<TreeInfo> Trees => trees;
    public IReadOnlyList<SlopeInfo> Slopes => slopes;
    public IReadOnlyDictionary<string, Spot> Spots => spots;

    /// <summary>The parking spots with a name ("ParkedCar1" first: the one facing the player start).</summary>
    public IReadOnlyList<Spot> ParkingSpots => parkingSpots;

    public Spot PlayerStart => spots[CityScene.PlayerStartSpot];

    public bool TryGetSpot(string name, out Spot spot) => spots.TryGetValue(name, out spot);

    public SurfacePiece? FindSurface(string name)
    {
        foreach (var s in surfaces)
            if (s.Name == name) return s;
        return null;
    }

    public CityBlock? BlockAt(float x, float z)
    {
        foreach (var b in blocks)
            if (b.Area.Contains(x, z)) return b;
        return null;
    }

    /// <summary>The highest ground above (x, z): the piece and its surface height there.</summary>
    public bool TryGetSurface(float x, float z, out SurfaceHit hit)
    {
        hit = default;
        if (!float.IsFinite(x) || !float.IsFinite(z)) return false;
        var cell = CellOf(x, z);
        if (cell is null) return false;
        bool found = false;
        float best = float.NegativeInfinity;
        foreach (var piece in cell)
        {
            if (piece.TryGetHeight(x, z, out float y) && y > best)
            {
                best = y;
                hit = new SurfaceHit(piece, y);
                found = true;
            }
        }
        return found;
    }

    public SurfaceKind? SurfaceKindAt(float x, float z) => TryGetSurface(x, z, out var hit) ? hit.Kind : null;

    /// <summary>Ground height at (x, z); null off the map.</summary>
    public float? GroundHeight(float x, float z) => TryGetSurface(x, z, out var hit) ? hit.Height : null;

    public Vector3 OnGround(float x, float z) => new(x, GroundHeight(x, z) ?? 0f, z);

    private List<SurfacePiece>? CellOf(float x, float z)
    {
        if (index is null) BuildIndex();
        var e = Extent;
        int cx = (int)MathF.Floor((x - e.MinX) / IndexCell);
        int cz = (int)MathF.Floor((z - e.MinZ) / IndexCell);
        // Points exactly on the far map edge still belong to the last cell.
        if (cx == indexSide && x <= e.MaxX + 1e-3f) cx--;
        if (cz == indexSide && z <= e.MaxZ + 1e-3f) cz--;
        if (cx < 0 || cz < 0 || cx >= indexSide || cz >= indexSide) return null;
        return index![cz * indexSide + cx];
    }

    private void BuildIndex()
    {
        var e = Extent;
        indexSide = (int)MathF.Ceiling(e.Width / IndexCell);
        var cells = new List<SurfacePiece>[indexSide * indexSide];
        for (int i = 0; i < cells.Length; i++) cells[i] = new List<SurfacePiece>();
        foreach (var piece in surfaces)
        {
            var b = piece.WorldBounds;
            int x0 = Math.Max(0, (int)MathF.Floor((b.Min.X - e.MinX - 0.01f) / IndexCell));
            int x1 = Math.Min(indexSide - 1, (int)MathF.Floor((b.Max.X - e.MinX + 0.01f) / IndexCell));
            int z0 = Math.Max(0, (int)MathF.Floor((b.Min.Z - e.MinZ - 0.01f) / IndexCell));
            int z1 = Math.Min(indexSide - 1, (int)MathF.Floor((b.Max.Z - e.MinZ + 0.01f) / IndexCell));
            for (int cz = z0; cz <= z1; cz++)
                for (int cx = x0; cx <= x1; cx++)
                    cells[cz * indexSide + cx].Add(piece);
        }
        index = cells;
    }
}
