/*
 * Checks that a tutorial pop-up pauses the running game and plays its sound, that hiding it
 * resumes play, and that tutorials sort by help priority. xUnit builds a new instance for each
 * test, so the constructor and Dispose give each its own app.
 */
using Dodgeball.Frame.Tutorials;
using Dodgeball.Game.Tests.Canvases;

namespace Dodgeball.Game.Tests.Tutorials;

/// <summary>The pop-up manager: a pop-up pauses the game with its sound, hiding it resumes the game.</summary>
public sealed class TutorialManagerTests : IDisposable
{
    private readonly CanvasApp _app = new(withCanvas: false);

    public TutorialManagerTests()
    {
        // Loading must finish before Play is pressed; the pause test relies on a game already
        // running.
        _app.StepUntilLoaded();
        _app.UI.OnClickPlay_TitleScreen();
    }

    [Fact]
    public void Showing_a_pop_up_pauses_with_its_sound_and_hiding_it_resumes()
    {
        var tutorials = _app.Core.TutoManager!;
        Assert.True(_app.Core.IsGameRunning);
        tutorials.ShowTutoPopup();
        Assert.True(tutorials.IsShowingTutorialPopup);
        Assert.True(_app.Core.IsPaused);
        Assert.False(_app.Core.IsGameRunning);
        // Without this check, two nulls would satisfy the comparison below.
        Assert.NotNull(tutorials.soundOnShow.audio1);
        Assert.Same(tutorials.soundOnShow.audio1, _app.Core.SoundManager!.LastAudioPlayed);
        tutorials.OnHideCurrentTutoPopup();
        Assert.False(tutorials.IsShowingTutorialPopup);
        Assert.True(_app.Core.IsGameRunning);
        Assert.Empty(tutorials.allTutoOrderedForHelp);
    }

    [Fact]
    public void Pop_ups_sort_by_their_help_priority()
    {
        var list = new List<InfoTutorial> { new() { PriorityHelp = 5 }, new() { PriorityHelp = -2 }, new() { PriorityHelp = 3 } };
        // Sort uses InfoTutorial's own comparison, lowest priority first.
        list.Sort();
        Assert.Equal(new[] { -2, 3, 5 }, list.Select(t => t.PriorityHelp));
    }

    public void Dispose() => _app.Dispose();
}
