namespace Cidade.Platform.Storage;

/// <summary>Type tag of a stored value. The numbers are written to the file; never renumber them.</summary>
internal enum StoredType
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>One value as kept in the read cache and in the table.</summary>
internal readonly record struct StoredValue(StoredType Type, int Int, float Float, string? Text)
{
    public static StoredValue Of(int value) => new(StoredType.Int, value, 0f, null);
    public static StoredValue Of(float value) => new(StoredType.Float, 0, value, null);
    public static StoredValue Of(string value) => new(StoredType.String, 0, 0f, value);

    /// <summary>
    /// Same type and the same bits: -0 and 0 differ, so a set of one after the other is not
    /// skipped as unchanged.
    /// </summary>
    public bool SameAs(StoredValue other) => Type == other.Type && Type switch
    {
        StoredType.Int => Int == other.Int,
        StoredType.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
    };

    /// <summary>The value bound to the table's value column (floats widen to double exactly).</summary>
    public object DbValue => Type switch
    {
        StoredType.Int => (long)Int,
        StoredType.Float => (double)Float,
        _ => Text ?? "",
    };

    public static string Name(StoredType type) => type switch
    {
        StoredType.Int => "int",
        StoredType.Float => "float",
        _ => "string",
    };
}
