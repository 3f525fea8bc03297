/*
 * Holds the interface's shared colours as read-only constants, so screens and widgets such as the
 * opponents' bar take their tints from one place.
 */
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Presentation.Canvas;

/// <summary>The interface's palette: bright, flat colours with a darker shade for each button's lip.</summary>
public static class UITheme
{
    public static readonly Color Ink = Color.FromHex("#2B2D42");
    public static readonly Color White = Color.White;
    /// <summary>
    /// Alpha below 1 lets what lies underneath show through, as with the other colours here built
    /// from four numbers; a higher last number hides more.
    /// </summary>
    public static readonly Color Shadow = new(0.08f, 0.09f, 0.2f, 0.35f);
    public static readonly Color Dim = new(0.06f, 0.07f, 0.16f, 0.62f);
    public static readonly Color Glass = new(0.08f, 0.1f, 0.22f, 0.42f);
    /// <summary>
    /// A base and its lip are set separately, so change both together: here #3CCB5A goes with the
    /// darker #23953B.
    /// </summary>
    public static readonly Color Green = Color.FromHex("#3CCB5A");
    public static readonly Color GreenLip = Color.FromHex("#23953B");
    public static readonly Color Orange = Color.FromHex("#FF9F1C");
    public static readonly Color OrangeLip = Color.FromHex("#CC7400");
    public static readonly Color Blue = Color.FromHex("#4D96FF");
    public static readonly Color BlueLip = Color.FromHex("#2C6BD1");
    public static readonly Color Red = Color.FromHex("#FF5A5F");
    public static readonly Color RedLip = Color.FromHex("#C9383D");
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color GoldLip = Color.FromHex("#D99A0B");
    public static readonly Color Card = Color.FromHex("#FFFFFF");
    public static readonly Color CardLip = Color.FromHex("#D9DEEF");
    public static readonly Color Track = new(0.05f, 0.07f, 0.18f, 0.38f);
    public static readonly Color Grey = Color.FromHex("#9AA3B8");
}
