/*
 * Checks that a new player sees one tap hand at a time: the start screen's first, then the
 * lesson's once that screen has gone. The test runs a whole match on an empty data folder, steps
 * it until the screens have settled, and counts hands with ShownHands, which asks DrawnAlpha how
 * visible each one is.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI;
using Dodgeball.Game.Tests.Match.World;
using Dodgeball.Presentation.Canvas;

namespace Dodgeball.Game.Tests.Canvases;

/// <summary>On the first start screen the lesson's hint is already up beneath it: only one hand may show at a time.</summary>
public sealed class StartScreenHintTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the folder is new too and no saved progress
    /// can switch the lesson off.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "dodgeball-hint-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void The_lessons_hand_waits_until_the_start_screen_and_its_tap_hand_are_gone()
    {
        using var match = new MatchHost(dataDirectory: _data);
        Assert.True(match.Game.TutoRunning, "a fresh player does not start with the lesson");
        var canvas = match.Canvas;
        match.Host.Step(40);
        Assert.True(canvas.IsInTuto);
        // Both screens together show one hand and the next line places it on the start screen, so
        // the lesson's count must be 0.
        Assert.Equal(1, ShownHands(canvas.StartObjectSpawned!) + ShownHands(canvas.TutoObjectSpawned!));
        Assert.Equal(1, ShownHands(canvas.StartObjectSpawned!));

        match.Play();
        var frame = match.Host.Frame;
        match.Host.StepUntil(() => !canvas.StartObjectSpawned!.ActiveSelf, 300, "the start screen to go");
        match.Host.Step(40);
        Assert.True(match.Host.Frame > frame);
        Assert.Equal(1, ShownHands(canvas.TutoObjectSpawned!));
    }

    // Hands drawn with some opacity: active, and no fade group above them at zero.
    private static int ShownHands(GameObject screen)
    {
        var hands = new List<HintHand>();
        screen.GetComponentsInChildren(hands);
        var shown = 0;
        foreach (var hand in hands)
            if (DrawnAlpha(hand.Transform) > 0.01f)
                shown++;
        return shown;
    }

    /// <summary>
    /// Multiplies the opacity of enabled fade groups from the hand up to the root, so two groups at
    /// 0.5 give 0.25. One inactive object on the way makes the result 0.
    /// </summary>
    private static float DrawnAlpha(Transform? t)
    {
        var alpha = 1f;
        for (; t != null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf)
                return 0f;
            if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true } group)
                alpha *= group.Alpha;
        }
        return alpha;
    }
}
