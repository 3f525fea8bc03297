using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Frame.Core;
using Dodgeball.Presentation.Selectors;

namespace Dodgeball.Presentation.Effects;

/// <summary>Makes special effects from the pools of the effect table; a type without a pool or a free copy makes none.</summary>
public sealed class SpecialEffectManager : Component
{
    [ThreadStatic] private static SpecialEffectManager? _instance;

    /// <summary>Holds every effect pool.</summary>
    public Transform? objAllFXPools;

    /// <summary>The effect made last.</summary>
    public SpecialEffect? effect;

    /// <summary>Off, no effect is made and none is missed (a cost comparison, a quiet run).</summary>
    public bool IsShowingEffects = true;

    private CoreGameManager? _game;

    // Effects draw from their own generator, so that showing them never changes how a seeded match plays.
    private Random _random = new(0);

    public static SpecialEffectManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public void Init(CoreGameManager game)
    {
        _game = game;
        _random = new Random(Frame.Data.Options.Instance?.seed ?? 0);
        if (Instance != null && Instance != this)
            Log.Warning("[SpecialEffectManager] Instance Singleton not null...");
        _instance = this;
    }

    public SpecialEffect? MakeNewEffect(TypeOfVFX type, Vector3 pos, Quaternion rot, bool isPlaySound, float timeToStop, float timeToDestroy) =>
        MakeNewEffect(type.valStandard, pos, rot, isPlaySound, timeToStop, timeToDestroy);

    public SpecialEffect? MakeNewEffect(EffectType type, Vector3 pos, Quaternion rot, bool isPlaySound, float timeToStop, float timeToDestroy)
    {
        var table = _game?.CoreData?.allSFXInfos;
        var index = (int)type;
        if (table == null || index < 0 || index >= table.Length)
        {
            Log.Error("[SpecialEffectManager] MakeNewEffect iVFX: " + type + " no pool!");
            return null;
        }
        return MakeNewEffect(table[index], pos, rot, isPlaySound, timeToStop, timeToDestroy);
    }

    public SpecialEffect? MakeNewEffect(SpecialEffectInfos row, Vector3 pos, Quaternion rot, bool isPlaySound, float timeToStop, float timeToDestroy)
    {
        if (!IsShowingEffects)
            return null;
        var pool = row.pool;
        if (pool == null)
        {
            Log.Error("[SpecialEffectManager] MakeNewEffect iVFX: " + row + " no pool!");
            return null;
        }
        // Asked first, so that an empty pool reports once, in the effect's own words.
        if (!pool.HasInactiveElement || pool.NextInactiveElement() is not SpecialEffect made)
        {
            Log.Error("[SpecialEffectManager] MakeNewEffect iVFX: " + row + " not enough pooled objects!");
            return null;
        }
        effect = made;
        made.Init(pos, rot, isPlaySound, timeToStop, timeToDestroy);
        return made;
    }

    /// <summary>The short form: slightly scattered when asked, raised half a unit, fading over 1.3 s and back in its pool at 1.4 s.</summary>
    public SpecialEffect? MakeNewEffectAndSetup(EffectType type, Vector3 pos, Quaternion rot, string text, Color color, bool randomizePosition)
    {
        if (randomizePosition)
            pos += RandomInUnitBall() * 0.1f;
        return MakeNewEffectAndSetup(type, pos, rot, text, color, new Vector3(0f, 0.5f, 0f), false, false, true, 1.3f, 1.4f);
    }

    public SpecialEffect? MakeNewEffectAndSetup(EffectType type, Vector3 pos, Quaternion rot, string text, Color color, Vector3 offset,
        bool billboard, bool follow, bool isPlaySound, float timeToStop, float timeToDestroy)
    {
        var made = MakeNewEffect(type, pos, rot, isPlaySound, timeToStop, timeToDestroy);
        if (type == EffectType.FlyingText3D && made is EffectText3D text3D)
            text3D.SetupFly(text, follow, color, offset, billboard);
        return made;
    }

    private Vector3 RandomInUnitBall()
    {
        var random = _random;
        while (true)
        {
            var p = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            if (p.LengthSquared() <= 1f)
                return p;
        }
    }
}
