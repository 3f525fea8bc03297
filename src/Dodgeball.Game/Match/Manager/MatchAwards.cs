using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Frame.Core;
using Dodgeball.Match.Characters;
using Dodgeball.Presentation.Effects;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Match.Manager;

/// <summary>
/// What the match gives the player and shows for it: points for a hit, a catch and a block, coins
/// for a won level (flying to the coin counter), and the effects of a knock-out, a win and a
/// full-power throw. The values are tuning data (content/templates/awards.json).
/// </summary>
public sealed class MatchAwards : Component
{
    public float PointsHit = 10f;
    public float PointsKnockOut = 25f;
    public float PointsCatch = 15f;
    public float PointsBlock = 5f;
    public int CoinsWin = 10;

    /// <summary>How many coin effects fly to the counter for a win (one per share of the coins).</summary>
    public int CoinFlights = 5;

    /// <summary>Seconds between two coins leaving.</summary>
    public float CoinFlightSpacing = 0.08f;

    public Vector3 KnockOutEffectOffset = new(0f, 0.8f, 0f);
    public Vector3 WinEffectOffset = new(0f, 2.5f, 0f);

    /// <summary>Points given since the start of the run (the score starts again each level), shown in the run's report.</summary>
    public float PointsGiven { get; private set; }

    /// <summary>Balls of the player's that struck an opponent since the start of the run.</summary>
    public int HitsGiven { get; private set; }

    /// <summary>Coins given since the start of the run, shown in the run's report.</summary>
    public int CoinsGiven { get; private set; }

    private GameManager? _game;

    public void Init(GameManager game) => _game = game;

    /// <summary>A ball thrown by <paramref name="thrower"/> struck <paramref name="target"/>; the player scores on an opponent.</summary>
    public void OnHit(CharacterEntity target, CharacterEntity? thrower, Vector3 point, bool knockedOut)
    {
        if (thrower == null || !thrower.IsPlayer || target.IsPlayer)
            return;
        HitsGiven++;
        Give(knockedOut ? PointsKnockOut : PointsHit, point);
    }

    public void OnCatch(CharacterEntity catcher, Vector3 point)
    {
        if (catcher.IsPlayer)
            Give(PointsCatch, point);
    }

    public void OnBlock(CharacterEntity blocker, Vector3 point)
    {
        if (blocker.IsPlayer)
            Give(PointsBlock, point);
    }

    public void OnKnockOut(Vector3 position) => Play(EffectType.Death, position + KnockOutEffectOffset);

    public void OnFullPowerThrow(Vector3 position) => Play(EffectType.WindUp, position);

    /// <summary>The firework over the winner, and the coins: into the statistics through the currency kit, flying to the counter.</summary>
    public void OnWin(Vector3 winnerPosition)
    {
        Play(EffectType.DefaultFirework, winnerPosition + WinEffectOffset);
        if (CoinsWin <= 0)
            return;
        var core = _game?.GameCore;
        if (core?.CurrencyManager != null)
            core.CurrencyManager.GainSoftCurrency(CoinsWin);
        else
            InfoGamestat.AddToValueCurrent(EnumGamestatTypeStd.SoftCurrency, CoinsWin);
        CoinsGiven += CoinsWin;
        FlyCoins(winnerPosition, core);
    }

    private void FlyCoins(Vector3 from, CoreGameManager? core)
    {
        var effects = core?.EffectManager;
        var counter = core?.UIManager?.CanvasManager?.Coins;
        if (effects == null || counter == null)
            return;
        var flights = Math.Min(CoinFlights, CoinsWin);
        for (var i = 0; i < flights; i++)
        {
            // Spread round the winner so the coins leave one after the other, not as one.
            var angle = i * 2.4f;
            var at = from + new Vector3(MathF.Cos(angle) * 0.6f, 1.2f, MathF.Sin(angle) * 0.6f);
            var made = effects.MakeNewEffect(EffectType.GetCoin, at, Quaternion.Identity, i == 0, -1f, -1f);
            if (made is EffectFlyTo coin)
                coin.FlyTo(counter, i * CoinFlightSpacing);
        }
    }

    private void Give(float points, Vector3 at)
    {
        if (_game == null || points <= 0f)
            return;
        PointsGiven += points;
        _game.AddNbPointsPrecise(points, at, true);
    }

    private void Play(EffectType type, Vector3 position) =>
        _game?.GameCore?.EffectManager?.MakeNewEffect(type, position, Quaternion.Identity, true, -1f, -1f);
}
