namespace Dodgeball.Presentation.Selectors;

/// <summary>A value by which a data field names one row of a standard table.</summary>
[Serializable]
public abstract class BaseTypeStdOrCustom
{
    public abstract override string ToString();

    public abstract bool IsNone { get; }
}
