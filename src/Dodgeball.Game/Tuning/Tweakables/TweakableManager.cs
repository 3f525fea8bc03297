/*
 * Builds and refreshes an editing panel for marked fields found by reflection. AddBehaviour takes
 * rows from an idle queue, fits each to its field's type and connects its buttons; RemoveBehaviour
 * strips them and puts them back in the queue. Plus and minus change only the text in the row, and
 * apply passes that text to ChangeFieldValue, which converts it and writes the field. LateUpdate
 * shows the live values while the container is active. A row in use is in the component
 * dictionary, and an idle one is in the queue.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Frame.Core;

namespace Dodgeball.Tuning.Tweakables;

/// <summary>
/// The tweakable fields panel: a registered component gets one row per field marked
/// <see cref="Tweakable"/>, with an input suited to the field's type, an apply button and, for
/// numbers, plus and minus. Rows show the live values while the panel is shown, and are reused.
/// </summary>
public sealed class TweakableManager : Component, ILateUpdate
{
    /// <summary>
    /// Even with these flags, reflection on a derived class does not return private or static
    /// fields declared in its base classes.
    /// </summary>
    private const BindingFlags AllFields = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The short names of the value types a row can hold (enumerations aside).</summary>
    public static readonly IReadOnlyDictionary<Type, string> typesDict = new Dictionary<Type, string>
    {
        [typeof(int)] = "int",
        [typeof(uint)] = "uint",
        [typeof(long)] = "long",
        [typeof(float)] = "float",
        [typeof(bool)] = "bool",
        [typeof(string)] = "string",
        [typeof(double)] = "double",
        [typeof(GameObject)] = "GameObject",
    };

    // Marked fields per class, found once: registration then costs no reflection search. Shared by
    // every application of the process, which may run on several threads.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _markedFields = new();

    /// <summary>
    /// One slot per thread, so applications running on different threads each find their own panel.
    /// </summary>
    [ThreadStatic] private static TweakableManager? _inst;

    public RectTransform? UIContainer;
    public TweakableDisplayer? UITemplate;

    [NonSerialized] private CoreGameManager? _game;
    /// <summary>
    /// The inner key has no equality of its own, so it matches by reference: a new CustomFieldInfo
    /// for the same field does not find the row.
    /// </summary>
    [NonSerialized] private readonly Dictionary<Component, Dictionary<CustomFieldInfo, TweakableDisplayer>> _fieldDisplayerDict = new();
    [NonSerialized] private readonly Queue<TweakableDisplayer> _uiPool = new();

    /// <summary>
    /// A destroyed manager counts as none, which lets the next one to awake take the slot.
    /// </summary>
    public static TweakableManager? inst => _inst is { IsDestroyed: false } ? _inst : null;

    public CoreGameManager? Game => _game;

    /// <summary>Rows waiting in the idle queue, oldest first.</summary>
    public IReadOnlyCollection<TweakableDisplayer> IdleRows => _uiPool;

    protected override void Awake()
    {
        if (inst == null)
        {
            _inst = this;
            return;
        }
        if (inst != this)
        {
            // Only the component goes: the object it sits on holds the other managers.
            GameObject.Destroy(this);
        }
    }

    public void Init(CoreGameManager manager) => _game = manager;

    /// <summary>The core's start-up names it so.</summary>
    public void SetGame(CoreGameManager game) => Init(game);

    /// <summary>The rows of a registered component, by field name; empty when it is not registered.</summary>
    public IReadOnlyDictionary<CustomFieldInfo, TweakableDisplayer> RowsOf(Component component) =>
        _fieldDisplayerDict.TryGetValue(component, out var rows) ? rows : new Dictionary<CustomFieldInfo, TweakableDisplayer>();

    /// <summary>
    /// Registering a component again first returns its old rows, so it ends with one set of rows
    /// and listeners.
    /// </summary>
    public void AddBehaviour(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (_fieldDisplayerDict.ContainsKey(component))
            RemoveBehaviour(component);
        var fields = GetFields(component.GetType(), component, AllFields);
        // Tops the queue up to one row per marked field: with 2 idle rows and 5 fields, 3 are
        // created. A field of an unsupported type takes none, so its row stays idle for later.
        while (_uiPool.Count < fields.Count)
            InstantiateNewUi();
        var rows = new Dictionary<CustomFieldInfo, TweakableDisplayer>();
        for (var i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            var type = field.FieldType;
            // Enums are let through separately because the dictionary lists exact types only.
            if (!type.IsEnum && !typesDict.ContainsKey(type))
            {
                Log.Error("type " + type.Name + " cannot be set as tweakable");
                continue;
            }
            if (_uiPool.Count == 0)
                InstantiateNewUi();
            var row = _uiPool.Dequeue();
            row.GameObject.SetActive(true);
            var info = new CustomFieldInfo(field);
            rows[info] = row;
            // The marker cannot be null here, since GetFields returns only fields that carry it.
            var marker = field.GetCustomAttribute<Tweakable>()!;
            if (type.IsEnum)
            {
                // The input kind and the dropdown options must be in place before SetInputValue
                // below, which uses both to show the current value.
                row.ChooseInput(EnumTweakableInputType.dropDown, false);
                row.SetUpDropdown(type);
            }
            else if (type == typeof(bool))
            {
                row.ChooseInput(EnumTweakableInputType.toggleButton, false);
            }
            else if (type == typeof(int))
            {
                row.ChooseInput(EnumTweakableInputType.inputField, true);
                CreateAddAndSubstractListenerInt(marker, row);
            }
            else if (type == typeof(float))
            {
                row.ChooseInput(EnumTweakableInputType.inputField, true);
                CreateAddAndSubstractListenerFloat(marker, row);
            }
            else
            {
                // Also covers long, uint and double, which are edited as text; only int and float
                // rows get plus and minus.
                row.ChooseInput(EnumTweakableInputType.inputField, false);
            }
            row.SetInputValue(ValueText(field.GetValue(field.IsStatic ? null : component)));
            CreateApplyListener(info, component, row);
            DisplayFieldInfo(info, component, row);
        }
        _fieldDisplayerDict[component] = rows;
    }

    /// <summary>
    /// Does nothing for null or for a component that is not registered. Otherwise rows lose their
    /// listeners before they are queued, as AddBehaviour may hand them to another component.
    /// </summary>
    public void RemoveBehaviour(Component component)
    {
        if (component == null || !_fieldDisplayerDict.Remove(component, out var rows))
            return;
        foreach (var row in rows.Values)
        {
            row.ClearValues();
            row.GameObject.SetActive(false);
            _uiPool.Enqueue(row);
        }
    }

    public void InstantiateNewUi()
    {
        if (UITemplate == null)
            throw new InvalidOperationException("The tweakable panel has no row template");
        // Falls back to this object's own transform as parent when there is no container. The row
        // starts inactive and is shown only once AddBehaviour takes it.
        var row = GameObject.Instantiate(UITemplate, UIContainer != null ? UIContainer.Transform : Transform);
        row.GameObject.SetActive(false);
        _uiPool.Enqueue(row);
    }

    /// <summary>The marked fields of the component's class, in the class's field order.</summary>
    public List<FieldInfo> GetFields(Type type, Component component, BindingFlags flags)
    {
        // The cache is keyed by type alone, so the flags count only the first time a type is
        // searched. Two threads may both search the same type, but they store equal results.
        if (!_markedFields.TryGetValue(type, out var marked))
        {
            var all = type.GetFields(flags);
            var found = new List<FieldInfo>();
            for (var i = 0; i < all.Length; i++)
                if (all[i].IsDefined(typeof(Tweakable), false))
                    found.Add(all[i]);
            // Reflection promises no order, so the metadata token is used to keep rows in a stable
            // sequence.
            found.Sort(static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            marked = found.ToArray();
            _markedFields[type] = marked;
        }
        // Hands out a copy, so a caller that changes the list does not alter the shared cache.
        return new List<FieldInfo>(marked);
    }

    /// <summary>
    /// Refreshes labels and live values but leaves the input widgets alone, so text being typed is
    /// not overwritten. A hidden panel costs no reflection reads.
    /// </summary>
    public void LateUpdate()
    {
        if (UIContainer == null || !UIContainer.GameObject.ActiveInHierarchy)
            return;
        foreach (var pair in _fieldDisplayerDict)
            foreach (var row in pair.Value)
                DisplayFieldInfo(row.Key, pair.Key, row.Value);
    }

    public void DisplayFieldInfo(CustomFieldInfo field, Component component, TweakableDisplayer row)
    {
        if (row.descripion != null)
        {
            // Only the first ten characters of the name are shown: "PlayerCharacter" becomes
            // "PlayerChar".
            var name = component.GameObject.Name;
            row.descripion.Content = "<color=#7a0000>(" + (name.Length > 10 ? name[..10] : name) + ")</color>\n"
                                     + field.declaringTypeStr + ".<color=#ff00ff>" + field.fieldInfo.Name + "</color>";
        }
        if (row.inputField?.Placeholder is Text placeholder)
            placeholder.Content = field.fieldTypeStr;
        if (row.currentValue != null)
            row.currentValue.Content = ValueText(field.fieldInfo.GetValue(field.fieldInfo.IsStatic ? null : component));
    }

    /// <summary>Writes a text into a field, converted by the field's type; false (and nothing written) when it does not convert.</summary>
    public bool ChangeFieldValue(CustomFieldInfo field, Component component, string text)
    {
        var info = field.fieldInfo;
        var type = info.FieldType;
        // Stays null when the text does not convert. Enums accept exact member names and not
        // numbers, "3.5" fails for an int, and a GameObject field has no conversion, so its row
        // can only display.
        object? value;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string))
            value = text;
        else if (type.IsEnum)
            value = Enum.IsDefined(type, text) ? Enum.Parse(type, text) : null;
        else if (type == typeof(int))
            value = int.TryParse(text, NumberStyles.Integer, inv, out var i) ? i : null;
        else if (type == typeof(float))
            value = float.TryParse(text, NumberStyles.Float, inv, out var f) ? f : null;
        else if (type == typeof(bool))
            value = bool.TryParse(text, out var b) ? b : null;
        else if (type == typeof(long))
            value = long.TryParse(text, NumberStyles.Integer, inv, out var l) ? l : null;
        else if (type == typeof(uint))
            value = uint.TryParse(text, NumberStyles.Integer, inv, out var u) ? u : null;
        else if (type == typeof(double))
            value = double.TryParse(text, NumberStyles.Float, inv, out var d) ? d : null;
        else
            value = null;
        if (value == null)
            return false;
        // Static fields take no target object, hence the null; the reads elsewhere do the same.
        info.SetValue(info.IsStatic ? null : component, value);
        return true;
    }

    /// <summary>
    /// The input is read when the button is pressed, not when the listener is made, so it picks up
    /// typing and plus or minus steps.
    /// </summary>
    public void CreateApplyListener(CustomFieldInfo field, Component component, TweakableDisplayer row) =>
        row.applyButton?.OnClick.AddListener(() => ChangeFieldValue(field, component, row.GetInputValue()));

    /// <summary>
    /// Steps the text in the row, not the field: "7" with a step of 1 becomes "8", and the field
    /// changes only on apply.
    /// </summary>
    public void CreateAddAndSubstractListenerInt(Tweakable marker, TweakableDisplayer row)
    {
        var step = marker.intDelta;
        row.addButton?.OnClick.AddListener(() => row.SetInputValue((ReadInt(row) + step).ToString(CultureInfo.InvariantCulture)));
        row.substractButton?.OnClick.AddListener(() => row.SetInputValue((ReadInt(row) - step).ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Uses the invariant culture for reading and writing, so the decimal point survives repeated
    /// steps on any system locale.
    /// </summary>
    public void CreateAddAndSubstractListenerFloat(Tweakable marker, TweakableDisplayer row)
    {
        var step = marker.floatDelta;
        row.addButton?.OnClick.AddListener(() => row.SetInputValue((ReadFloat(row) + step).ToString(CultureInfo.InvariantCulture)));
        row.substractButton?.OnClick.AddListener(() => row.SetInputValue((ReadFloat(row) - step).ToString(CultureInfo.InvariantCulture)));
    }

    protected override void OnDestroy()
    {
        // Only the manager that holds the slot clears it; a duplicate destroyed in Awake must
        // leave the first one registered.
        if (_inst == this)
            _inst = null;
    }

    /// <summary>
    /// Text that is not an integer counts as 0, so plus on an empty input gives the step itself.
    /// </summary>
    private static int ReadInt(TweakableDisplayer row) =>
        int.TryParse(row.GetInputValue(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>
    /// Also treats infinity and NaN as 0, because adding a step to either would never lead back to
    /// a usable number.
    /// </summary>
    private static float ReadFloat(TweakableDisplayer row) =>
        float.TryParse(row.GetInputValue(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : 0f;

    // A reference field left empty shows as an empty text.
    private static string ValueText(object? value) => value switch
    {
        null => "",
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        GameObject o => o.Name,
        _ => value.ToString() ?? "",
    };

    /// <summary>What a row knows of its field.</summary>
    public sealed class CustomFieldInfo
    {
        public readonly FieldInfo fieldInfo;
        public readonly string declaringTypeStr;
        public readonly string fieldTypeStr;

        public CustomFieldInfo(FieldInfo field)
        {
            fieldInfo = field;
            var full = field.DeclaringType?.FullName ?? "";
            // Cuts the full name, namespace included, to ten characters, so a class in this
            // namespace shows as "Dodgeball.".
            declaringTypeStr = full.Length > 10 ? full[..10] : full;
            // Enums share one label, listed types use their short name, and others fall back to
            // the reflection name.
            fieldTypeStr = field.FieldType.IsEnum ? "enum" : typesDict.TryGetValue(field.FieldType, out var s) ? s : field.FieldType.Name;
        }
    }
}
