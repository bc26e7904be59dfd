namespace Cidade.Platform.Rendering;

/// <summary>
/// Surface look: a base colour, an optional emission colour switched by the "_EMISSION" keyword,
/// and a few flags the renderer understands. Shared by reference; the renderer watches Version.
/// </summary>
public sealed class Material(string name, Color color)
{
    public const string EmissionKeyword = "_EMISSION";
    public const string ColorProperty = "_Color";
    public const string EmissionColorProperty = "_EmissionColor";

    private static readonly Dictionary<string, int> propertyIds = new(StringComparer.Ordinal)
    {
        [ColorProperty] = 1,
        [EmissionColorProperty] = 2,
    };

    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private Color color = color;
    private Color emission = Color.Black;

    public string Name { get; set; } = name;
    public int Version { get; private set; }

    public Color Color
    {
        get => color;
        set { color = value; Version++; }
    }

    /// <summary>Added light (HDR allowed); only drawn while the emission keyword is on.</summary>
    public Color EmissionColor
    {
        get => emission;
        set { emission = value; Version++; }
    }

    private bool unlit;
    private float smoothness = 0.2f;

    /// <summary>Drawn without sun or ambient shading (sky, lamps, UI-like props).</summary>
    public bool Unlit
    {
        get => unlit;
        set { if (unlit != value) { unlit = value; Version++; } }
    }

    /// <summary>0 = matte, 1 = shiny; the renderer adds a highlight.</summary>
    public float Smoothness
    {
        get => smoothness;
        set { if (smoothness != value) { smoothness = value; Version++; } }
    }

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>
    /// The number standing for a colour property's name ("_Color", "_EmissionColor"), the same
    /// for every material of the process; a name no material knows gets a number of its own,
    /// which <see cref="HasProperty"/> then refuses.
    /// </summary>
    public static int PropertyToID(string name)
    {
        lock (propertyIds)
        {
            if (!propertyIds.TryGetValue(name, out int id)) propertyIds[name] = id = propertyIds.Count + 1;
            return id;
        }
    }

    /// <summary>Whether this material has the colour property of that number.</summary>
    public bool HasProperty(int id) => id is 1 or 2;

    /// <summary>The colour property of that number (base colour or emission); black for one it lacks.</summary>
    public Color GetColor(int id) => id switch { 1 => color, 2 => emission, _ => Color.Black };

    /// <summary>Sets a colour property by number; a property the material lacks is left alone.</summary>
    public void SetColor(int id, Color value)
    {
        if (id == 1) Color = value;
        else if (id == 2) EmissionColor = value;
    }

    /// <summary>The emission actually drawn: the colour when the keyword is on, else black.</summary>
    public Color EffectiveEmission => keywords.Contains(EmissionKeyword) ? emission : Color.Black;

    public Material Clone(string? newName = null)
    {
        var m = new Material(newName ?? Name, color) { EmissionColor = emission, Unlit = Unlit, Smoothness = Smoothness };
        foreach (var k in keywords) m.EnableKeyword(k);
        return m;
    }

    public override string ToString() => Name;
}
