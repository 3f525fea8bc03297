using System.Numerics;
using Dodgeball.App.Bot;
using Dodgeball.App.Reporting;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Logging;
using Dodgeball.Game.Tests.Hosting;
using Dodgeball.Frame.Core;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Manager;
using Dodgeball.TestSupport;

namespace Dodgeball.Game.Tests.Bot;

/// <summary>
/// The real game headless with the autoplayer on the pointer, as `--bot` runs it, and the run's
/// tally. It watches every lift of the thumb in play: whether the player held a ball, a target and a
/// throwable curve at that moment.
/// </summary>
public sealed class BotRun : IInputSource, IDisposable
{
    private readonly AutoPlayer _bot;
    private bool _wasHeld;

    public BotRun(int seed = 7, float frameTime = 1f / 60f)
    {
        Host = GameTestHost.Start(frameTime: frameTime, seed: seed);
        Host.AfterFrame = Tally.AfterFrame;
        _bot = new AutoPlayer(seed);
        Host.App.InputOverride = this;
    }

    public TestHost Host { get; }
    public MatchTally Tally { get; } = new();
    public int Throws => _bot.Throws;

    /// <summary>Lifts in play while a ball was held, and of those the ones with a target and a throwable curve.</summary>
    public int LiftsWithBall { get; private set; }
    public int LiftsAimed { get; private set; }

    public static CharacterEntity? Player => GameManager.Instance?.character?.Entity;

    public void Poll(InputState state)
    {
        _bot.Poll(state);
        var held = state.PointerHeld;
        if (_wasHeld && !held && InPlay(out var body) && body.CarryBall)
        {
            LiftsWithBall++;
            if (body.HasTarget && body.Balle!.HasValidTrajectory)
                LiftsAimed++;
        }
        _wasHeld = held;
    }

    private static bool InPlay(out CharacterEntity body)
    {
        body = Player!;
        var ui = CoreGameManager.Instance?.UIManager;
        return body != null && ui is { IsShowingStartScreen: false, IsShowingDeathScreen: false }
            && GameManager.Instance?.world is { WaitForLoad: false } && !body.IsDead();
    }

    public int Errors => Host.Log.Count(LogLevel.Error);

    public Vector3 PlayerPosition => Player?.Transform.Position ?? new Vector3(float.NaN);

    public void Dispose() => Host.Dispose();
}
