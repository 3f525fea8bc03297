using Dodgeball.Frame.Core;
using Dodgeball.Match.Manager;

namespace Dodgeball.App.Reporting;

/// <summary>
/// Counts the levels won and lost from the end screen: it rises once per level end, and a won level
/// freezes the world while a lost one lets it run.
/// </summary>
public sealed class MatchTally
{
    private bool _endShown;

    public int LevelsWon { get; private set; }
    public int LevelsLost { get; private set; }

    public void AfterFrame()
    {
        var shown = CoreGameManager.Instance?.UIManager?.IsShowingDeathScreen ?? false;
        if (shown && !_endShown)
        {
            if (GameManager.Instance?.world is { WaitForLoad: true })
                LevelsWon++;
            else
                LevelsLost++;
        }
        _endShown = shown;
    }
}
