/*
 * Keeps a flag for whether a tutorial pop-up is showing and pauses or resumes the game to match,
 * through the CoreGameManager given to Init. Without a manager the sound and the pause are
 * skipped, but the flag still changes.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Frame.Core;
using Dodgeball.Presentation.Sound;

namespace Dodgeball.Frame.Tutorials;

/// <summary>The tutorial pop-ups: showing one pauses the game, hiding it resumes it.</summary>
public sealed class TutorialManager : Component
{
    public SoundSettings soundOnShow = new(SoundRef.Core_SoftClick);
    public List<InfoTutorial> allTutoOrderedForHelp = new();

    private CoreGameManager? _game;

    public bool IsShowingTutorialPopup { get; private set; }

    public void Init(CoreGameManager game)
    {
        _game = game;
        allTutoOrderedForHelp = new List<InfoTutorial>();
        allTutoOrderedForHelp.Sort();
    }

    public void DoUpdate()
    {
    }

    public void ShowTutoPopup()
    {
        _game?.SoundManager?.PlayFromTransformLocalNeutral(soundOnShow, Transform);
        // Set before the pause, so code run by TogglePause already sees the pop-up as showing.
        IsShowingTutorialPopup = true;
        _game?.TogglePause(true, false);
    }

    public void OnHideCurrentTutoPopup()
    {
        IsShowingTutorialPopup = false;
        _game?.TogglePause(false, false);
    }
}
