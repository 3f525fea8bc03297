namespace Dodgeball.Analytics.Configuration;

/// <summary>One setting of the publishing configuration: its help text and its value.</summary>
[Serializable]
public sealed class PropertyInfo
{
    public string Tooltip = "";
    public string Value = "";

    public PropertyInfo()
    {
    }

    public PropertyInfo(string tooltip, string value)
    {
        Tooltip = tooltip;
        Value = value;
    }
}
