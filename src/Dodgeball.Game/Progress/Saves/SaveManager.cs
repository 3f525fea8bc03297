/*
 * Stands between the game and the key-value store. General values go through GetValue and SetValue
 * with a cache field each, so the store is read once and later reads come from memory. Load and
 * Save serve arbitrary keys without a lasting cache, and the statistic methods build on these
 * helpers. Options decides whether the store is used, and IsSaveAllowed holds back Save and
 * SaveInfoGamestat while a statistic is being loaded. Init supplies the game manager, which is
 * needed for simulated statistics.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Storage;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Progress.Saves;

/// <summary>
/// The gateway to the key-value store for the general flags and settings and for the four stored
/// numbers of every statistic. General values are cached after their first read; with the options'
/// save switch off nothing is read from or written to the store (except the first-loading flag).
/// </summary>
public sealed class SaveManager : Component
{
    /// <summary>
    /// These strings are the names under which values lie in the store; a changed string makes the
    /// stored value read as its default.
    /// </summary>
    public const string KeyHasDoneFirstLoading = "General_HasDoneFirstLoading";
    public const string KeyHasDoneFirstInteraction = "General_HasDoneFirstInteraction";
    public const string KeyHasBoughtSomething = "General_HasBoughtSomething";
    public const string KeyTotalBoughtValue = "General_TotalBoughtValue";
    public const string KeySaveNbGames = "General_NbGames";
    public const string KeyHasFinishedTheGame = "General_HasFinishedTheGame";
    public const string KeyVolumeSFX = "Volume_SFX";
    public const string KeyHasRatedApp = "General_HasRatedApp";
    public const string KeyTimePlayedLastTryShowRate = "General_TimePlayedLastTryShowRate";
    public const string KeySaveVersion = "General_SaveVersion";

    /// <summary>The marks of a cache that has not been read yet: the smallest value of each type.</summary>
    public const int NotLoadedInt = int.MinValue;
    /// <summary>
    /// A finite number rather than NaN, because the cache test uses != and NaN differs even from
    /// itself, so an unread cache would pass as loaded.
    /// </summary>
    public const float NotLoadedFloat = -float.MaxValue;

    /// <summary>
    /// Booleans are cached as int to give them a third state, not read yet, beside 0 and 1.
    /// </summary>
    private int _hasDoneFirstInteraction = NotLoadedInt;
    private int _hasBoughtSomething = NotLoadedInt;
    private float _totalboughtValue = NotLoadedFloat;
    private int _nbGames = NotLoadedInt;
    private int _hasFinishedTheGame = NotLoadedInt;
    private float _volSFX = NotLoadedFloat;
    private int _hasRatedApp = NotLoadedInt;
    private float _timePlayedLastTryShowRate = NotLoadedFloat;
    private CoreGameManager? _game;
    /// <summary>
    /// The two temp fields only give Save and the statistic writes something to pass by ref; no
    /// later call relies on what is left in them.
    /// </summary>
    private int _intTemp = NotLoadedInt;
    private float _floatTemp = NotLoadedFloat;

    /// <summary>False only while a statistic record is being loaded.</summary>
    public bool IsSaveAllowed { get; private set; } = true;

    /// <summary>
    /// Until this is called _game is null and LoadInfoGamestat applies no simulated values.
    /// </summary>
    public void Init(CoreGameManager game) => _game = game;

    /// <summary>
    /// Missing options count as switched off, so a value set that early goes to its cache and not
    /// to the store.
    /// </summary>
    private static bool IsUseSaveManager => Options.Instance?.isUseSaveManager ?? false;

    // Until the live options exist the save switch is unknown: a read then answers the default
    // without keeping it, or an early read would hide the stored value for the whole run.
    private static bool IsSaveSwitchKnown => Options.Instance != null;

    private static KeyValueStore Store => Engine.Runtime.Application.Current.Store;

    public static bool HasDoneFirstLoading
    {
        // Picks the static overload without a cache, so each access goes to the store and neither
        // an instance nor Options is needed.
        get => GetValue(KeyHasDoneFirstLoading, false);
        set => SetValue(KeyHasDoneFirstLoading, value);
    }

    public bool HasDoneFirstInteraction
    {
        get => GetValue(ref _hasDoneFirstInteraction, KeyHasDoneFirstInteraction, false);
        set => SetValue(ref _hasDoneFirstInteraction, KeyHasDoneFirstInteraction, value);
    }

    public bool HasBoughtSomething
    {
        get => GetValue(ref _hasBoughtSomething, KeyHasBoughtSomething, false);
        set => SetValue(ref _hasBoughtSomething, KeyHasBoughtSomething, value);
    }

    public float TotalBoughtValue
    {
        get => GetValue(ref _totalboughtValue, KeyTotalBoughtValue, 0f);
        set => SetValue(ref _totalboughtValue, KeyTotalBoughtValue, value);
    }

    public int NbGames
    {
        get => GetValue(ref _nbGames, KeySaveNbGames, 0);
        set => SetValue(ref _nbGames, KeySaveNbGames, value);
    }

    public bool FinishedGame
    {
        get => GetValue(ref _hasFinishedTheGame, KeyHasFinishedTheGame, false);
        set => SetValue(ref _hasFinishedTheGame, KeyHasFinishedTheGame, value);
    }

    public float VolumeSFX
    {
        // A device with nothing stored starts at half, 0.5; this is the one general setting here
        // whose default is not zero or false.
        get => GetValue(ref _volSFX, KeyVolumeSFX, 0.5f);
        set => SetValue(ref _volSFX, KeyVolumeSFX, value);
    }

    public bool HasRatedApp
    {
        get => GetValue(ref _hasRatedApp, KeyHasRatedApp, false);
        set => SetValue(ref _hasRatedApp, KeyHasRatedApp, value);
    }

    public float TimePlayedLastTryShowRate
    {
        get => GetValue(ref _timePlayedLastTryShowRate, KeyTimePlayedLastTryShowRate, 0f);
        set => SetValue(ref _timePlayedLastTryShowRate, KeyTimePlayedLastTryShowRate, value);
    }

    /// <summary>
    /// Answers from the cache if it is filled, then with the uncached default if Options is
    /// missing, and otherwise fills the cache from the store or the default.
    /// </summary>
    public int GetValue(ref int cache, string key, int defaultValue)
    {
        if (cache != NotLoadedInt)
            return cache;
        if (!IsSaveSwitchKnown)
            return defaultValue;
        // With the switch off the default itself is cached, so turning the switch on later does
        // not bring in the stored value during this run.
        cache = IsUseSaveManager ? Store.GetInt(key, defaultValue) : defaultValue;
        return cache;
    }

    public float GetValue(ref float cache, string key, float defaultValue)
    {
        if (cache != NotLoadedFloat)
            return cache;
        if (!IsSaveSwitchKnown)
            return defaultValue;
        cache = IsUseSaveManager ? Store.GetFloat(key, defaultValue) : defaultValue;
        return cache;
    }

    /// <summary>A boolean is stored as 1 or 0; only a stored 1 reads as true.</summary>
    public bool GetValue(ref int cache, string key, bool defaultValue)
    {
        // A filled cache is compared with 1, so a stored 2 reads as false here just as it does on
        // the first read.
        if (cache != NotLoadedInt)
            return cache == 1;
        if (!IsSaveSwitchKnown)
            return defaultValue;
        cache = IsUseSaveManager ? Store.GetInt(key, defaultValue ? 1 : 0) : defaultValue ? 1 : 0;
        return cache == 1;
    }

    public void SetValue(ref int cache, string key, int value)
    {
        // The cache is set whatever the switch says, so the running game sees the new value even
        // when nothing is written.
        cache = value;
        if (IsUseSaveManager)
            Store.SetInt(key, value);
    }

    public void SetValue(ref float cache, string key, float value)
    {
        cache = value;
        if (IsUseSaveManager)
            Store.SetFloat(key, value);
    }

    public void SetValue(ref int cache, string key, bool value)
    {
        cache = value ? 1 : 0;
        if (IsUseSaveManager)
            Store.SetInt(key, cache);
    }

    /// <summary>Straight to the store, whatever the save switch says.</summary>
    public static bool GetValue(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetValue(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    /// <summary>
    /// The fresh local cache makes each call read the store again. The type of defaultValue picks
    /// the overload: 0 reads an int and 0f a float, which should match how the key was saved.
    /// </summary>
    public int Load(string key, int defaultValue)
    {
        var cache = NotLoadedInt;
        return GetValue(ref cache, key, defaultValue);
    }

    public float Load(string key, float defaultValue)
    {
        var cache = NotLoadedFloat;
        return GetValue(ref cache, key, defaultValue);
    }

    public bool Load(string key, bool defaultValue)
    {
        var cache = NotLoadedInt;
        return GetValue(ref cache, key, defaultValue);
    }

    public void Save(string key, int value)
    {
        // Dropped silently while a statistic is loading. The general properties call SetValue
        // directly and are not held back by this flag.
        if (IsSaveAllowed)
            SetValue(ref _intTemp, key, value);
    }

    public void Save(string key, float value)
    {
        if (IsSaveAllowed)
            SetValue(ref _floatTemp, key, value);
    }

    public void Save(string key, bool value)
    {
        if (IsSaveAllowed)
            SetValue(ref _intTemp, key, value);
    }

    /// <summary>
    /// Writes the four numbers that LoadInfoGamestat reads back. The current value and the best
    /// since the last reset have no keys of their own, and nothing is flushed here; ForceSave does
    /// that.
    /// </summary>
    public void SaveInfoGamestat(InfoGamestat record)
    {
        if (!IsSaveAllowed)
            return;
        SetValue(ref _floatTemp, record.KeySaveValueMax, record.ValueMax);
        SetValue(ref _floatTemp, record.KeySaveValueMin, record.ValueMin);
        SetValue(ref _floatTemp, record.KeySaveValueCumulated, record.ValueCumulated);
        SetValue(ref _floatTemp, record.KeySaveValueCurrentPersistent, record.ValueCurrentPersistent);
    }

    public void LoadInfoGamestat(InfoGamestat record)
    {
        // Setting the persistent value below calls its listeners, and a save made by one of them
        // could write a half-loaded record over the stored one.
        IsSaveAllowed = false;
        try
        {
            record.ValueMax = Load(record.KeySaveValueMax, record.ValueDefault);
            record.ValueMin = Load(record.KeySaveValueMin, record.ValueDefault);
            // A key with nothing stored gives the record's own ValueDefault, as for the other
            // three numbers.
            record.StoredCumulated = Load(record.KeySaveValueCumulated, record.ValueDefault);
            record.ValueCurrentPersistent = Load(record.KeySaveValueCurrentPersistent, record.ValueDefault);
            var options = Options.Instance;
            var simulator = _game?.ProgressSimulator;
            // The pattern also fails when there are no options, so simulated values need live
            // options that say this is no release, plus a simulator.
            if (options is { isRelease: false } && simulator != null)
            {
                var over = simulator.GetSimulatedGameStatInfo(record.Type);
                if (over is { isEnabled: true })
                {
                    // Comes after the normal load so that it replaces the loaded numbers; the best
                    // and worst values are not assigned here. The change is in memory until the
                    // record is next saved.
                    record.StoredCumulated = over.defaultValue;
                    record.ValueCurrentPersistent = over.defaultValue;
                    // Sets the current value directly; AddToValueCurrent would shift the
                    // persistent value just assigned by the same delta.
                    record.SetValueCurrentForced(over.defaultValue);
                }
            }
        }
        finally
        {
            // Restored in finally because a throwing store or listener would otherwise leave
            // saving blocked for the rest of the run.
            IsSaveAllowed = true;
        }
    }

    /// <summary>
    /// Writes the version from the options without reading the stored one. With no options the
    /// switch counts as off and the store is left alone.
    /// </summary>
    public void CheckSaveVersion() => SetValue(ref _intTemp, KeySaveVersion, Options.Instance?.SaveVersion ?? 0);

    /// <summary>Writes every change to the device now.</summary>
    public void ForceSave() => Store.Flush();
}
