namespace Dodgeball.Engine.Storage;

/// <summary>One cached value: a type tag and the payload of that type.</summary>
internal readonly struct StoredValue
{
    private StoredValue(StoredValueType type, int intValue, float floatValue, string? text)
    {
        Type = type;
        Int = intValue;
        Float = floatValue;
        Text = text;
    }

    public StoredValueType Type { get; }
    public int Int { get; }
    public float Float { get; }
    public string? Text { get; }

    internal static StoredValue FromInt(int value) => new(StoredValueType.Int, value, 0f, null);
    internal static StoredValue FromFloat(float value) => new(StoredValueType.Float, 0, value, null);
    internal static StoredValue FromString(string value) => new(StoredValueType.String, 0, 0f, value);

    /// <summary>Same type and same payload; floats compare by bits so NaN and -0 are not rewritten forever or lost.</summary>
    internal bool SameAs(in StoredValue other) =>
        Type == other.Type
        && Int == other.Int
        && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
        && string.Equals(Text, other.Text, StringComparison.Ordinal);
}
