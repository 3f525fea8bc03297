/*
 * Keeps the live and record values of one statistic and tells listeners when a live value moves.
 * AddToValueCurrent moves the current and the persistent value by the same delta; the ValueCurrent
 * setter calls the listeners, stores the value and, during play, updates the records.
 * SaveToLocalSaveAndReset folds the current value into the total, starts again from the default
 * and hands the record to SaveManager, which also fills it on load. The static methods reach the
 * same records by type through CoreData, so CoreData.Instance must exist before they are called.
 */
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Presentation.Selectors;
using Dodgeball.Presentation.Texts;

namespace Dodgeball.Progress.Gamestats;

/// <summary>
/// One statistic: its value in the current game, a value that lives across games, the all-time
/// total, best and worst values and the best since the last reset. Listeners hear (old, new) before
/// a change is stored.
/// </summary>
[Serializable]
public sealed class InfoGamestat
{
    public TypeOfGamestat Type = new();
    public int Priority;
    public EnumFloatFormat FormatValue = EnumFloatFormat.Int;
    public TypeOfText text = new();
    public float ValueDefault;
    public bool isShowStatMenu_BestSection = true;
    public bool isShowStatMenu_TotalSection = true;
    public int NbTimeShown;

    /// <summary>
    /// Starts at -1 rather than 0, so that even a first value of 0 counts as a change and reaches
    /// the listeners.
    /// </summary>
    [NonSerialized] private float _valCurrent = -1f;
    [NonSerialized] private bool _isCurrentSet;
    [NonSerialized] private readonly List<OnInfoGamestatChanged> _onValueCurrentChanged = new();
    [NonSerialized] private readonly List<OnInfoGamestatChanged> _onValueCurrentPersistentChanged = new();
    /// <summary>
    /// Reused between raises so that a value change need not allocate; it is free for use only
    /// while _raising is 0.
    /// </summary>
    [NonSerialized] private OnInfoGamestatChanged[] _snapshot = new OnInfoGamestatChanged[4];
    [NonSerialized] private int _raising;
    [NonSerialized] private float _valCurrentPersistent = -1f;
    public float ValueMax;
    public bool IsNewMaxRecord;
    public float ValueMaxSinceReset;
    public float ValueMin;
    public bool IsNewMinRecord;
    [NonSerialized] private float _valCumulated;

    public InfoGamestat()
    {
    }

    public InfoGamestat(EnumGamestatTypeStd type, int priority, EnumFloatFormat format, EnumTextType textType, float valueDefault = 0f)
    {
        Type = new TypeOfGamestat(type);
        Priority = priority;
        FormatValue = format;
        text = new TypeOfText(textType);
        ValueDefault = valueDefault;
    }

    /// <summary>
    /// Joined with the text of Type it gives keys such as "iGamestat_[Gamestat-Std]
    /// Score_ValueMax"; changing either part leaves values already stored under the old key unread.
    /// </summary>
    public const string KeyPrefix = "iGamestat_";

    public string KeySaveValueMax => KeyPrefix + Type + "_ValueMax";
    public string KeySaveValueMin => KeyPrefix + Type + "_ValueMin";
    public string KeySaveValueCumulated => KeyPrefix + Type + "_ValueCumulated";
    public string KeySaveValueCurrentPersistent => KeyPrefix + Type + "_ValueCurrentPersistent";

    public float ValueCurrent
    {
        get => _valCurrent;
        set
        {
            // An unchanged value ends here: no listener is called, no record is checked and
            // _isCurrentSet stays as it was.
            if (value == _valCurrent)
                return;
            // Called before the store, so a listener that reads ValueCurrent still gets the old
            // value, and one that throws keeps the new value from being stored.
            Raise(_onValueCurrentChanged, _valCurrent, value);
            _valCurrent = value;
            _isCurrentSet = true;
            // Outside play a value is stored and announced but sets no record. Without a
            // CoreGameManager, IsPlayerPlaying answers true and records do count.
            if (!IsPlayerPlaying())
                return;
            // The comparison is strict: with a best of 10, another 10 is no new record and 11 is.
            if (value > ValueMax)
                OnNewMax(value);
            if (value > ValueMaxSinceReset)
                ValueMaxSinceReset = value;
            if (value < ValueMin)
                OnNewMin(value);
        }
    }

    /// <summary>
    /// Follows the same raise-then-store order as ValueCurrent, but has no part in the best and
    /// worst values.
    /// </summary>
    public float ValueCurrentPersistent
    {
        get => _valCurrentPersistent;
        set
        {
            if (value == _valCurrentPersistent)
                return;
            Raise(_onValueCurrentPersistentChanged, _valCurrentPersistent, value);
            _valCurrentPersistent = value;
        }
    }

    /// <summary>The total of finished games plus the current value; setting stores the total.</summary>
    public float ValueCumulated
    {
        // Reading and writing are not symmetric: after storing 100 with a current value of 7 this
        // reads 107, so writing back what was read would count the current value twice.
        get => _valCumulated + _valCurrent;
        set => _valCumulated = value;
    }

    /// <summary>The stored total of finished games, without the current value (for loading and saving).</summary>
    internal float StoredCumulated
    {
        get => _valCumulated;
        set => _valCumulated = value;
    }

    /// <summary>
    /// A new best lifts the statistic and each showing lowers it by one. With Priority 10 and three
    /// showings the result is 2 * 10 + 20 - 3 = 37 for a new best and 10 - 3 = 7 otherwise.
    /// </summary>
    public int PriorityShowStat => (IsNewMaxRecord ? 2 * Priority + 20 : Priority) - NbTimeShown;

    /// <summary>
    /// Turned into a delta so that the persistent value moves along: going from 3 to 5 adds 2, and
    /// a persistent value of 10 becomes 12.
    /// </summary>
    public void SetNewValueCurrent(float value) => AddToValueCurrent(value - _valCurrent);

    public void AddToValueCurrent(float delta)
    {
        ValueCurrent = _valCurrent + delta;
        ValueCurrentPersistent = _valCurrentPersistent + delta;
    }

    /// <summary>Sets the current value for loading: the persistent value does not move.</summary>
    public void SetValueCurrentForced(float value) => ValueCurrent = value;

    public void OnNewMax(float value)
    {
        ValueMax = value;
        // Stays set until Reset even if the current value falls again, so the display can still
        // mark the record.
        IsNewMaxRecord = true;
    }

    public void OnNewMin(float value)
    {
        ValueMin = value;
        IsNewMinRecord = true;
    }

    public string FormatMyValue(float value) => Toolbox.Tools.Tools.Format(value, FormatValue);

    public void OnUIShown() => NbTimeShown++;

    public void Reset()
    {
        if (Type.IsNone)
            return;
        // A value never set this launch still reads -1: it is no part of the total.
        if (IsPlayerPlaying() && _isCurrentSet)
            _valCumulated += _valCurrent;
        // The old value must be in the total before this overwrites it. The setter may itself mark
        // a record when the default passes the best or worst value, which is why the flags and
        // ValueMaxSinceReset are set afterwards; ValueMax and ValueMin are kept.
        ValueCurrent = ValueDefault;
        IsNewMaxRecord = false;
        IsNewMinRecord = false;
        ValueMaxSinceReset = ValueDefault;
    }

    public void SaveToLocalSaveAndReset()
    {
        if (Type.IsNone)
            return;
        // Reset has to come first because the save reads ValueCumulated, which includes the
        // current value; saving first could store an unset -1 or a value from outside play. With a
        // default of 0, a total of 100 and a played value of 7 are saved as 107.
        Reset();
        SaveManagerAccess()?.SaveInfoGamestat(this);
    }

    public void LoadFromSerializedData()
    {
        if (Type.IsNone)
            return;
        SaveManagerAccess()?.LoadInfoGamestat(this);
    }

    /// <summary>
    /// Adding the same listener twice makes it run twice, and each removal takes out one entry.
    /// Delegates compare by target and method, so the same method can be passed again to remove it.
    /// </summary>
    public void AddListenerCurrent(OnInfoGamestatChanged listener) => _onValueCurrentChanged.Add(listener);
    public void RemoveListenerCurrent(OnInfoGamestatChanged listener) => _onValueCurrentChanged.Remove(listener);
    public void AddListenerPersistent(OnInfoGamestatChanged listener) => _onValueCurrentPersistentChanged.Add(listener);
    public void RemoveListenerPersistent(OnInfoGamestatChanged listener) => _onValueCurrentPersistentChanged.Remove(listener);

    public override string ToString() =>
        "[iGameStat] " + Type + " (" + Priority + ") Current: " + _valCurrent + " Max: " + ValueMax + " MaxSinceReset: " + ValueMaxSinceReset
        + " Cumulated: " + ValueCumulated + " Persistent: " + _valCurrentPersistent;

    // Listeners may add or remove listeners while they are called: each raise walks a snapshot.
    private void Raise(List<OnInfoGamestatChanged> listeners, float oldValue, float newValue)
    {
        var count = listeners.Count;
        if (count == 0)
            return;
        OnInfoGamestatChanged[] snapshot;
        // The counter covers both listener lists, because a listener of the current value may
        // change the persistent one while the shared buffer is still being walked.
        if (_raising > 0)
        {
            // A raise inside a raise cannot share the buffer.
            snapshot = new OnInfoGamestatChanged[count];
        }
        else
        {
            // Grows to double the need, so a fifth listener gives 10 slots and the next few
            // additions cause no new allocation.
            if (count > _snapshot.Length)
                _snapshot = new OnInfoGamestatChanged[count * 2];
            snapshot = _snapshot;
        }
        // From here the round is fixed: a listener removed during it is still called, and one
        // added waits for the next raise.
        listeners.CopyTo(snapshot);
        _raising++;
        try
        {
            for (var i = 0; i < count; i++)
                snapshot[i](oldValue, newValue);
        }
        finally
        {
            // Runs even when a listener throws; otherwise later raises would look nested and
            // allocate each time. Clearing the slots lets removed listeners be collected.
            _raising--;
            Array.Clear(snapshot, 0, count);
        }
    }

    private static bool IsPlayerPlaying() => CoreGameManager.Instance?.IsPlayerPlaying ?? true;

    private static Saves.SaveManager? SaveManagerAccess() => CoreGameManager.Instance?.SaveManager;

    // Static operations by standard type.

    public static InfoGamestat GetGameStat(EnumGamestatTypeStd type) => CoreData.Instance!.getInfoGamestat(type);

    /// <summary>
    /// An iterator: CoreData and its table are read when the enumeration starts, not when this
    /// method is called.
    /// </summary>
    public static IEnumerable<InfoGamestat> GetAllGamestats()
    {
        var table = CoreData.Instance!.allInfosGamestat;
        for (var i = 0; i < table.Length; i++)
            yield return table[i];
    }

    public static void SetNewValueCurrent(EnumGamestatTypeStd type, float value) => GetGameStat(type).SetNewValueCurrent(value);
    public static void AddToValueCurrent(EnumGamestatTypeStd type, float delta) => GetGameStat(type).AddToValueCurrent(delta);

    /// <summary>
    /// Moves the persistent value alone, through its setter so that its listeners are told; the
    /// current value stays.
    /// </summary>
    public static void SetNewValuePersistent(EnumGamestatTypeStd type, int value)
    {
        var stat = GetGameStat(type);
        stat.ValueCurrentPersistent = stat._valCurrentPersistent + (value - stat._valCurrentPersistent);
    }

    public static void AddToValuePersistent(EnumGamestatTypeStd type, float delta)
    {
        var stat = GetGameStat(type);
        stat.ValueCurrentPersistent = stat._valCurrentPersistent + delta;
    }

    public static float GetValueCurrent(EnumGamestatTypeStd type) => GetGameStat(type).ValueCurrent;
    /// <summary>
    /// A None type answers 0 without a lookup in the table.
    /// </summary>
    public static float GetValueCurrent(TypeOfGamestat type) => type.IsNone ? 0f : GetGameStat(type.valStandard).ValueCurrent;
    public static float GetValueCurrentPersistent(EnumGamestatTypeStd type) => GetGameStat(type).ValueCurrentPersistent;
    public static float GetValueMax(EnumGamestatTypeStd type) => GetGameStat(type).ValueMax;
    public static float GetValueMaxSinceReset(EnumGamestatTypeStd type) => GetGameStat(type).ValueMaxSinceReset;
    public static float GetValueCumulated(EnumGamestatTypeStd type) => GetGameStat(type).ValueCumulated;

    /// <summary>
    /// Sorts the highest priority first: for priorities 5 and 8 the result is 3, which puts the
    /// second record ahead.
    /// </summary>
    public static int Comparer_Priority(InfoGamestat a, InfoGamestat b) => b.Priority - a.Priority;

    public static int Comparer_PriorityShowStat(EnumGamestatTypeStd a, EnumGamestatTypeStd b) =>
        GetGameStat(b).PriorityShowStat - GetGameStat(a).PriorityShowStat;
}
