/*
 * Builds the statistics menu and refreshes its numbers on demand. Init writes the texts, makes one
 * row per flagged statistic and then puts the headers and spacers at their places around the rows.
 * Show writes the current values into the rows that Init kept in the two lists, so Init has to
 * come first for any row to appear. A statistic flagged for both sections gets a row in each.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Frame.Data;
using Dodgeball.Presentation.Texts;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Presentation.Screens;

/// <summary>
/// The statistics menu: a header and one row per statistic flagged for the best section, a
/// separator, then a header and one row per statistic flagged for the all-time section, stacked in
/// a vertical layout whose height follows the number of rows.
/// </summary>
public class MenuStats : Component
{
    public const float RowHeight = 50f;

    public float baseHeight = 300f;
    public UIGamestat? rowTemplate;
    public VerticalLayoutGroup? container;
    public Transform? tsfmTxtBest;
    public Transform? tsfmSpacing1;
    public Transform? tsfmHorizSeparator;
    public Transform? tsfmSpacing2;
    public Transform? tsfmTxtAllTimes;
    public Text? txtTitle;
    public Text? txtBest;
    public Text? txtAllTimes;
    public List<UIGamestat> allUIGameStatBest = new();
    public List<UIGamestat> allUIGameStatTotal = new();

    /// <summary>
    /// Rows are appended and the lists are never cleared here, so each call adds a full set: call
    /// it once per menu.
    /// </summary>
    public void Init()
    {
        SetText(txtTitle, EnumTextType.MenuStats_Title);
        SetText(txtBest, EnumTextType.MenuStats_Best);
        SetText(txtAllTimes, EnumTextType.MenuStats_AllTimes);
        // Without a container or a row template only the three texts are set.
        if (container == null || rowTemplate == null)
            return;
        var box = container.Transform;
        // The headers and spacers leave the stack while the rows are made, then go back in place.
        MoveOut(tsfmTxtBest);
        MoveOut(tsfmSpacing1);
        MoveOut(tsfmHorizSeparator);
        MoveOut(tsfmSpacing2);
        MoveOut(tsfmTxtAllTimes);

        // With no core data the array is empty: no rows are made, but the headers are still
        // placed.
        var stats = CoreData.Instance?.allInfosGamestat ?? Array.Empty<InfoGamestat>();
        for (var i = 0; i < stats.Length; i++)
            if (stats[i].isShowStatMenu_BestSection)
                AddRow(stats[i], box, allUIGameStatBest);
        for (var i = 0; i < stats.Length; i++)
            if (stats[i].isShowStatMenu_TotalSection)
                AddRow(stats[i], box, allUIGameStatTotal);

        // The rows now stand in order, best ones first, and the headers are inserted from the top
        // down because each index counts on the earlier ones being in place. With b = 3: best
        // header 0, rows 1 to 3, spacing, separator and spacing 4 to 6, all-time header 7, its
        // rows from 8.
        var b = allUIGameStatBest.Count;
        MoveIn(tsfmTxtBest, box, 0);
        MoveIn(tsfmSpacing1, box, b + 1);
        MoveIn(tsfmHorizSeparator, box, b + 2);
        MoveIn(tsfmSpacing2, box, b + 3);
        MoveIn(tsfmTxtAllTimes, box, b + 4);

        // With the default base of 300, 3 best rows and 5 all-time rows give 300 + 8 * 50 = 700.
        var rect = container.GetComponent<RectTransform>();
        if (rect != null)
            rect.SizeDelta = new Vector2(0f, baseHeight + (b + allUIGameStatTotal.Count) * RowHeight);
    }

    /// <summary>
    /// Values are read again at each opening; Init only links a row to its statistic.
    /// </summary>
    public void Show()
    {
        GameObject.SetActive(true);
        for (var i = 0; i < allUIGameStatBest.Count; i++)
            if (allUIGameStatBest[i].GamestatLinked is { } stat)
                allUIGameStatBest[i].SetupOneValue(stat, EnumGameStatOneValueType.Best);
        for (var i = 0; i < allUIGameStatTotal.Count; i++)
            if (allUIGameStatTotal[i].GamestatLinked is { } stat)
                allUIGameStatTotal[i].SetupOneValue(stat, EnumGameStatOneValueType.Cumulated);
    }

    public void Hide() => GameObject.SetActive(false);

    private void AddRow(InfoGamestat stat, Transform box, List<UIGamestat> into)
    {
        // A row that could not be made enters no list, so the counts used for the indexes and the
        // height cover real rows only.
        var row = BaseUIElement.Create(rowTemplate!, box, true);
        if (row == null)
            return;
        row.GamestatLinked = stat;
        into.Add(row);
    }

    private void MoveOut(Transform? node) => node?.SetParent(Transform, false);

    private static void MoveIn(Transform? node, Transform box, int index)
    {
        if (node == null)
            return;
        // The parent is set first, since a sibling index only has meaning among the new parent's
        // children.
        node.SetParent(box, false);
        node.SetSiblingIndex(index);
    }

    private static void SetText(Text? text, EnumTextType type)
    {
        if (text != null && CoreData.Instance != null)
            text.Content = InfoText.GetTextLocalizedFrom(type);
    }
}
