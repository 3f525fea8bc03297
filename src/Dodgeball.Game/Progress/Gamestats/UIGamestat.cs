/*
 * Fills the labels, colours and crown of one statistic from an InfoGamestat. Setup shows the best
 * since the last reset beside the all-time best, while SetupOneValue shows one chosen value. Both
 * write the texts first and then force a layout; Setup needs that order because the crown is
 * placed from the measured width of the best value's text.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Presentation.Screens;

namespace Dodgeball.Progress.Gamestats;

/// <summary>
/// One statistic in a list: its name, the value of this session, the best value with a crown, the
/// value drawn in the record colour when the game just set a new best.
/// </summary>
public sealed class UIGamestat : BaseUIElement
{
    /// <summary>
    /// Added to half the text width before the canvas scale is applied, so the gap grows and
    /// shrinks with the interface.
    /// </summary>
    private const float CrownGap = 19f;

    public Text? _txtName;
    public Text? _txtRecord;
    public Text? _txtValue;
    public Text? _txtBestValue;
    public Color _colNormal = Color.White;
    public Color _colRecord = Color.FromHex("#FFD23F");
    public Image? _imgCrown;
    public InfoGamestat? GamestatLinked;

    /// <summary>The horizontal scale of the interface canvas, read from the canvas the element sits on.</summary>
    private float CanvasScaleX => RectTransformOrNull?.Canvas?.Transform.LossyScale.X ?? 1f;

    private RectTransform? RectTransformOrNull => myRectTransform ?? GetComponent<RectTransform>();

    public void Setup(EnumGamestatTypeStd type) => Setup(InfoGamestat.GetGameStat(type));

    public void Setup(InfoGamestat record)
    {
        Init();
        if (_txtName != null)
            _txtName.Content = record.text.TextLocalized;
        if (_txtValue != null)
        {
            _txtValue.Content = record.FormatMyValue(record.ValueMaxSinceReset);
        }
        if (_txtBestValue != null)
        {
            _txtBestValue.Content = record.FormatMyValue(record.ValueMax);
        }
        // Must follow the text changes and precede PlaceCrown, or the crown would be placed by the
        // bounds of the previous text.
        LayOut();
        // Read after any record was set and before Reset clears the flag; once it is cleared the
        // same best is drawn in the normal colour.
        var colour = record.IsNewMaxRecord ? _colRecord : _colNormal;
        SetColour(_txtValue, colour);
        SetColour(_txtBestValue, colour);
        if (_imgCrown != null)
        {
            _imgCrown.Color = colour;
            PlaceCrown();
        }
        // Counts the showing, which lowers PriorityShowStat by one and so lets other statistics
        // move ahead in later choices. SetupOneValue does not count.
        record.OnUIShown();
    }

    public void SetupOneValue(EnumGamestatTypeStd type, EnumGameStatOneValueType kind) => SetupOneValue(InfoGamestat.GetGameStat(type), kind);

    public void SetupOneValue(InfoGamestat record, EnumGameStatOneValueType kind)
    {
        Init();
        if (_txtName != null)
            _txtName.Content = record.text.TextLocalized;
        switch (kind)
        {
            case EnumGameStatOneValueType.Best:
                // Here the value label takes the all-time best, where Setup gives it the best
                // since the last reset.
                if (_txtValue != null)
                    _txtValue.Content = record.FormatMyValue(record.ValueMax);
                SetColour(_txtName, _colRecord);
                SetColour(_txtValue, _colRecord);
                ShowCrown(true);
                break;
            case EnumGameStatOneValueType.Cumulated:
                // Includes the current value as well as the stored total.
                if (_txtValue != null)
                    _txtValue.Content = record.FormatMyValue(record.ValueCumulated);
                SetColour(_txtName, _colNormal);
                SetColour(_txtValue, _colNormal);
                ShowCrown(false);
                break;
            case EnumGameStatOneValueType.None:
                // Leaves after the name was written: the value, colours and crown keep their
                // earlier state and no layout is forced.
                return;
        }
        LayOut();
    }

    // The labels are measured at once, so the crown can sit right of the best value's text.
    private void LayOut() => RectTransformOrNull?.Canvas?.ForceLayout();

    private void PlaceCrown()
    {
        if (_imgCrown == null || _txtBestValue == null)
            return;
        var bounds = _txtBestValue.TextBounds;
        var right = _txtBestValue.Transform.Right;
        // Starts at the label's position and goes right by half the text plus the gap, which suits
        // text centred on that position. A width of 100 at scale 2 gives 2 * (50 + 19) = 138
        // units.
        _imgCrown.Transform.Position = _txtBestValue.Transform.Position + right * (CanvasScaleX * (bounds.Width / 2f + CrownGap));
    }

    private void ShowCrown(bool shown)
    {
        if (_imgCrown != null)
            _imgCrown.GameObject.SetActive(shown);
    }

    private static void SetColour(Text? label, Color colour)
    {
        if (label != null)
            label.Color = colour;
    }
}
