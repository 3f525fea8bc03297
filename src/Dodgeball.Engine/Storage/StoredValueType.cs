namespace Dodgeball.Engine.Storage;

/// <summary>The type tag of a stored value; the numbers are written to the store file.</summary>
internal enum StoredValueType : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}
