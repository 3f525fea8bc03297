/*
 * Keeps the tables that callers look up by enum value, together with the object pools.
 * DataTables.LoadInto fills the tables, which has to happen before Init for its integrity check to
 * see the rows; Init also publishes the object as Instance and initialises the effects. Pools join
 * through RegisterPool and are started together by InitAllPools, after which DoUpdate drives them.
 * Saving goes through the SaveManager of the game that Init stored.
 */
using Dodgeball.Analytics.Configuration;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Frame.Core;
using Dodgeball.Presentation.Effects;
using Dodgeball.Presentation.Sound;
using Dodgeball.Presentation.Texts;
using Dodgeball.Progress.Gamestats;
using Dodgeball.Toolbox.Pools;
using Dodgeball.Toolbox.Things;

namespace Dodgeball.Frame.Data;

/// <summary>
/// The holder of the authored tables (texts, gamestats, sounds, effects, human animations; row i
/// describes the enumeration value i) and of the object pools, which it initialises, resets,
/// updates and saves on the core's behalf.
/// </summary>
public sealed class CoreData : Component
{
    /// <summary>
    /// One slot per thread: Awake and Init fill it for the thread they run on, so a thread that ran
    /// neither reads null from Instance.
    /// </summary>
    [ThreadStatic] private static CoreData? _intance;
    [ThreadStatic] private static bool _isPoolsInit;

    public PublishingConfig? publishingConfig;
    public InfoText[] allInfosText = Array.Empty<InfoText>();
    public InfoGamestat[] allInfosGamestat = Array.Empty<InfoGamestat>();
    public List<EnumGamestatTypeStd> allGamestatShowingOnDeath = new();
    public SoundInfos[] allSoundInfos = Array.Empty<SoundInfos>();
    public SpecialEffectInfos[] allSFXInfos = Array.Empty<SpecialEffectInfos>();
    public InfoAnimationHuman[] allAnimationHumanInfos = Array.Empty<InfoAnimationHuman>();
    public Color colorGood = Color.FromHex("#3DDC84");
    public Color colorBad = Color.FromHex("#FF5A5F");
    public string guiStyleDebugEditorCentered = "";
    public Options? optionsTemplate;
    public Transform? rootSpecialEffects;
    private CoreGameManager? _game;
    public List<Pool> allPools = new();

    public static CoreData? Instance => _intance is { IsDestroyed: false } ? _intance : null;

    public static bool IsPoolsInit
    {
        get => _isPoolsInit;
        set => _isPoolsInit = value;
    }

    protected override void Awake() => _intance = this;

    /// <summary>
    /// The enum value is the array index, so these lookups return the right row only while row i
    /// has type i; a value beyond the table throws IndexOutOfRangeException.
    /// </summary>
    public InfoText getInfoText(EnumTextType type) => allInfosText[(int)type];
    public InfoGamestat getInfoGamestat(EnumGamestatTypeStd type) => allInfosGamestat[(int)type];
    public SoundInfos GetSoundInfos(SoundRef type) => allSoundInfos[(int)type];
    public SpecialEffectInfos GetSFXInfos(EffectType type) => allSFXInfos[(int)type];
    public InfoAnimationHuman GetInfoAnimationHuman(EnumAnimationHumanType type) => allAnimationHumanInfos[(int)type];

    public void Init(CoreGameManager game)
    {
        // The game and the instance are set before the effects are initialised, so code reached
        // from effect.Init can already use Instance.
        _game = game;
        _intance = this;
        foreach (var effect in SpecialEffectInfos.GetAllSpecialEffects())
            effect.Init(game);
        CheckIntegrity();
    }

    public void RegisterPool(Pool pool) => allPools.Add(pool);

    public void InitAllPools()
    {
        // Largest first; a stable sort keeps the registration order among equals.
        var ordered = new List<Pool>(allPools);
        // The sort is lazy and reads the copy while allPools is refilled; sorting allPools itself
        // would find it already emptied. Maximum sizes 10, 50, 10 end up as 50, first 10, second
        // 10.
        allPools.Clear();
        foreach (var pool in ordered.OrderByDescending(static p => p.NbElementsMax))
            allPools.Add(pool);
        // Count is read again on each pass, so a pool registered during another's Init is
        // initialised too, at the end and outside the size order.
        for (var i = 0; i < allPools.Count; i++)
            allPools[i].Init();
        if (Options.Instance?.isShowPoolsDebug ?? false)
            Log.Info("[CoreData] InitAllPools allPools: " + string.Join(", ", allPools));
        // Set last, so the flag turns true only after each Init has returned; an exception on the
        // way leaves it as it was.
        IsPoolsInit = true;
    }

    public void Reset()
    {
        for (var i = 0; i < allInfosGamestat.Length; i++)
            allInfosGamestat[i].Reset();
        for (var i = 0; i < allPools.Count; i++)
            if (allPools[i].isAutoResetAll)
                allPools[i].ResetAllToInactive();
    }

    public void LoadFromLocalSave()
    {
        // Two passes: the saved data of every statistic is loaded before the first one is reset.
        for (var i = 0; i < allInfosGamestat.Length; i++)
            allInfosGamestat[i].LoadFromSerializedData();
        for (var i = 0; i < allInfosGamestat.Length; i++)
            allInfosGamestat[i].Reset();
    }

    public void DoUpdate()
    {
        for (var i = 0; i < allPools.Count; i++)
            allPools[i].DoUpdate();
    }

    public void SaveAllToLocalSave()
    {
        // Each row is written and reset before the single flush, which is skipped when there is no
        // game or SaveManager.
        for (var i = 0; i < allInfosGamestat.Length; i++)
            allInfosGamestat[i].SaveToLocalSaveAndReset();
        _game?.SaveManager?.ForceSave();
    }

    /// <summary>Writes every statistic as it stands (nothing is reset) and flushes the store.</summary>
    public void SaveProgressNow()
    {
        var save = _game?.SaveManager;
        if (save == null)
            return;
        // Rows whose type is none are passed over here and not handed to the store.
        for (var i = 0; i < allInfosGamestat.Length; i++)
            if (!allInfosGamestat[i].Type.IsNone)
                save.SaveInfoGamestat(allInfosGamestat[i]);
        save.ForceSave();
    }

    /// <summary>Checks that every table row sits at the index of its type; release builds skip it.</summary>
    public void CheckIntegrity()
    {
        // Without an Options instance the build counts as not release, so the checks run.
        if (Options.Instance?.isRelease ?? false)
            return;
        if (publishingConfig == null)
            Log.Error("[AllData] CheckIntegrity Config File is not present");

        var textTypes = Enum.GetValues<EnumTextType>();
        // A wrong length is only logged. The loop below is bounded by the table and not by the
        // enum, so a short table is still checked row by row.
        if (allInfosText.Length != textTypes.Length)
            Log.Error("[AllData] CheckIntegrity Length allInfosText FAILED");
        for (var i = 0; i < allInfosText.Length; i++)
        {
            // With rows 3 and 4 swapped, both are reported, each with the type its index calls
            // for.
            if ((int)allInfosText[i].TypeText.valStandard != i)
                Log.Error("[AllData] CheckIntegrity Text i: " + i + " Type must be: " + NameOf<EnumTextType>(i) + " but it is: " + allInfosText[i].TypeText.valStandard);
        }

        var soundTypes = Enum.GetValues<SoundRef>();
        if (allSoundInfos.Length != soundTypes.Length)
            Log.Error("[AllData] CheckIntegrity Length allSoundInfos FAILED");
        for (var i = 0; i < allSoundInfos.Length; i++)
        {
            if ((int)allSoundInfos[i].TypeSound.valStandard != i)
                Log.Error("[AllData] CheckIntegrity Sound i: " + i + " Type must be: " + NameOf<SoundRef>(i) + " but it is: " + allSoundInfos[i].TypeSound.valStandard);
            allSoundInfos[i].CheckIntegrity();
        }

        var effectTypes = Enum.GetValues<EffectType>();
        if (allSFXInfos.Length != effectTypes.Length)
            Log.Error("[AllData] CheckIntegrity Length allSFXInfos FAILED");
        for (var i = 0; i < allSFXInfos.Length; i++)
        {
            if ((int)allSFXInfos[i].TypeVFX.valStandard != i)
                Log.Error("[AllData] CheckIntegrity VFX i: " + i + " Type must be: " + NameOf<EffectType>(i) + " but it is: " + allSFXInfos[i].TypeVFX.valStandard);
        }
    }

    /// <summary>
    /// A table longer than its enum has indexes without a name; those are shown as the plain
    /// number.
    /// </summary>
    private static string NameOf<T>(int value) where T : struct, Enum => Enum.GetName(typeof(T), value) ?? value.ToString();
}
