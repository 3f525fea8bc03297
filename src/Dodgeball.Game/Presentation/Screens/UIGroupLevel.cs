/*
 * Shows a level, the one after it and the progress between them. Init subscribes to the
 * LevelProgress and Level statistics, whose listeners pass the new value on to UpdateProgress and
 * UpdateLevel, and OnDestroy unsubscribes. With _isAutoChangedFromGamestat off, the display
 * changes only when those methods are called directly.
 */
using System.Globalization;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Frame.Core;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Presentation.Screens;

/// <summary>A pair of level numbers (current and next) with a progress fill between them.</summary>
public class UIGroupLevel : BaseUIElement
{
    public bool _isAutoChangedFromGamestat = true;
    public bool _displayRealLevel = true;
    public Image? imgToFillWithProgress;
    public Text? txtLvlLeft;
    public Text? txtLvlRight;

    /// <summary>
    /// Kept so that OnDestroy removes the same delegates Init added; non-null also means already
    /// subscribed, which stops a second Init from listening twice.
    /// </summary>
    private OnInfoGamestatChanged? _onProgress;
    private OnInfoGamestatChanged? _onLevel;

    public override void Init()
    {
        base.Init();
        if (!_isAutoChangedFromGamestat || _onProgress != null)
            return;
        _onProgress = OnProgressChanged;
        _onLevel = OnLevelChanged;
        InfoGamestat.GetGameStat(EnumGamestatTypeStd.LevelProgress).AddListenerCurrent(_onProgress);
        InfoGamestat.GetGameStat(EnumGamestatTypeStd.Level).AddListenerPersistent(_onLevel);
    }

    public void OnProgressChanged(float oldProgress, float newProgress) => UpdateProgress(newProgress);

    public void UpdateProgress(float progress)
    {
        if (imgToFillWithProgress != null)
            imgToFillWithProgress.FillAmount = progress;
    }

    public void OnLevelChanged(float oldLvl, float newLvl) => UpdateLevel(newLvl);

    public void UpdateLevel(float level)
    {
        // When the flag is off, the game manager's RealLevel replaces the level passed in, which
        // then serves only if there is no manager. A result of 4 shows 4 on the left and 5 on the
        // right.
        var n = _displayRealLevel ? level : CoreGameManager.Instance?.RealLevel ?? level;
        if (txtLvlLeft != null)
            txtLvlLeft.Content = n.ToString("F0", CultureInfo.InvariantCulture);
        if (txtLvlRight != null)
            txtLvlRight.Content = (n + 1).ToString("F0", CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Nothing to undo if Init never subscribed, and the statistics are looked up only while
        // the core data exists.
        if (_onProgress == null || Dodgeball.Frame.Data.CoreData.Instance == null)
            return;
        InfoGamestat.GetGameStat(EnumGamestatTypeStd.LevelProgress).RemoveListenerCurrent(_onProgress);
        InfoGamestat.GetGameStat(EnumGamestatTypeStd.Level).RemoveListenerPersistent(_onLevel!);
    }
}
