using System.Collections;
using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.VehicleView;

/// <summary>
/// The scene-wide registry of the vehicle system: the vehicles, the player vehicle, behaviour
/// switching, and the terrain surface cache the wheels read.
/// </summary>
public sealed partial class VDX_SceneManager : Component
{
    public VDX_CarControllerV3? activePlayerVehicle;
    public Terrain[] allTerrains = [];
    public TerrainRecord[]? terrains;
    public bool terrainsInitialized;

    /// <summary>Raised after the behaviour preset changed; vehicles and wheels re-apply it.</summary>
    public static event Action? OnBehaviorChanged;
    /// <summary>Raised one frame after a new player vehicle was registered.</summary>
    public static event Action? OnVehicleChanged;

    public static VDX_SceneManager Instance => VDX_Singleton<VDX_SceneManager>.Instance;
    public static VDX_SceneManager? Existing => VDX_Singleton<VDX_SceneManager>.Existing ?? Engine.CurrentOrNull?.FindFirst<VDX_SceneManager>(includeInactive: true);

    internal static void RaiseBehaviorChanged() => OnBehaviorChanged?.Invoke();
    internal static void RaiseVehicleChanged() => OnVehicleChanged?.Invoke();

    protected override void OnStart()
    {
        StartRoutine(GetAllTerrains());
    }

    /// <summary>Caches the surface data of every active terrain for the wheels' ground lookup.</summary>
    public IEnumerator GetAllTerrains()
    {
        yield return Wait.PhysicsStep;
        allTerrains = Terrain.ActiveTerrains(Engine).ToArray();
        if (allTerrains.Length == 0) yield break;
        terrains = new TerrainRecord[allTerrains.Length];
        yield return Wait.PhysicsStep;
        for (int i = 0; i < allTerrains.Length; i++)
        {
            var t = allTerrains[i];
            if (t.TerrainData is not { } data)
            {
                Log.Error("Terrain data of the " + t.SceneObject.Name + " is missing! Check the terrain data...");
                yield break;
            }
            terrains[i] = new TerrainRecord(t, data, t.GetComponent<TerrainCollider>()?.Material);
        }
        terrainsInitialized = true;
    }

    /// <summary>The cached terrain with that collider material whose area holds the point (first one on overlaps).</summary>
    public TerrainRecord? TerrainUnder(PhysicMaterial material, Vector3 worldPosition)
    {
        if (terrains is null) return null;
        TerrainRecord? firstWithMaterial = null;
        foreach (var r in terrains)
        {
            if (r is null || !ReferenceEquals(r.physicMaterial, material)) continue;
            firstWithMaterial ??= r;
            if (r.Contains(worldPosition)) return r;
        }
        return firstWithMaterial;
    }

    /// <summary>A terrain's surface data, read once.</summary>
    public sealed class TerrainRecord
    {
        public Terrain terrain;
        public TerrainData terrainData;
        public PhysicMaterial? physicMaterial;
        public int alphamapWidth, alphamapHeight;
        public float[,,] alphamaps;
        public float layerCount;

        public TerrainRecord(Terrain terrain, TerrainData data, PhysicMaterial? material)
        {
            this.terrain = terrain;
            terrainData = data;
            physicMaterial = material;
            alphamapWidth = data.AlphamapWidth;
            alphamapHeight = data.AlphamapHeight;
            alphamaps = data.GetAlphamaps(0, 0, alphamapWidth, alphamapHeight);
            int cells = alphamapWidth * alphamapHeight;
            layerCount = cells > 0 ? alphamaps.Length / (float)cells : 0f;
        }

        public bool Contains(Vector3 p)
        {
            var origin = terrain.Transform.Position;
            var size = terrainData.Size;
            return p.X >= origin.X && p.X <= origin.X + size.X && p.Z >= origin.Z && p.Z <= origin.Z + size.Z;
        }

        /// <summary>
        /// The highest texture layer with weight above 0 at a world point (0 when none). The
        /// weight-map coordinates are clamped to the map, so a wheel at the edge reads the edge.
        /// </summary>
        public int HighestLayerAt(Vector3 worldPosition)
        {
            if (alphamapWidth <= 0 || alphamapHeight <= 0) return 0;
            var origin = terrain.Transform.Position;
            var size = terrainData.Size;
            float fx = size.X > 0f ? (worldPosition.X - origin.X) / size.X * alphamapWidth : 0f;
            float fz = size.Z > 0f ? (worldPosition.Z - origin.Z) / size.Z * alphamapHeight : 0f;
            int x = Math.Clamp((int)fx, 0, alphamapWidth - 1);
            int z = Math.Clamp((int)fz, 0, alphamapHeight - 1);
            int layers = Math.Min((int)layerCount, alphamaps.GetLength(2));
            int found = 0;
            for (int k = 0; k < layers; k++)
                if (alphamaps[z, x, k] > 0f) found = k;
            return found;
        }
    }
}
