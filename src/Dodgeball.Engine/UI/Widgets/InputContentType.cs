namespace Dodgeball.Engine.UI.Widgets;

/// <summary>Which characters a text input accepts.</summary>
public enum InputContentType
{
    /// <summary>Any character.</summary>
    Standard,

    /// <summary>Digits, with a minus sign first.</summary>
    Integer,

    /// <summary>Digits and one decimal point, with a minus sign first.</summary>
    Decimal,
}
