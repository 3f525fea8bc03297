/*
 * Turns JSON content into table rows, options and curves. Each load parses a file into a
 * ContentNode and walks down from it, so a fault raised at any depth carries its path. LoadInto
 * builds whole arrays through Rows and one reader method per row type, while LoadOptions and
 * LoadCurves match member names to public fields by reflection. The first fault ends the load, and
 * whatever was assigned before it stays assigned.
 */
using System.Reflection;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Presentation.Effects;
using Dodgeball.Presentation.Selectors;
using Dodgeball.Presentation.Sound;
using Dodgeball.Presentation.Texts;
using Dodgeball.Progress.Gamestats;
using Dodgeball.Toolbox.Things;

namespace Dodgeball.Frame.Data;

/// <summary>
/// Reads the authored tables from the content folder's data files, in file order (the integrity
/// check reports rows out of place; nothing is reordered). A file that cannot be used fails with a
/// <see cref="ContentFileException"/> naming the file, the place in it and the fault.
/// </summary>
public static class DataTables
{
    public const string Folder = "data";

    /// <summary>The data files, in the order they are read.</summary>
    public static readonly string[] Files = { "texts.json", "gamestats.json", "sounds.json", "effects.json", "animations-human.json", "options.json", "curves.json" };

    public static void LoadInto(CoreData data, string contentRoot)
    {
        var folder = Path.Combine(contentRoot, Folder);
        // Each table is assigned as soon as it is read: a fault in sounds.json leaves the new
        // texts and gamestats in place and the later tables untouched.
        data.allInfosText = Read(folder, "texts.json", "texts", ReadText);
        // Parsed once and kept, because two lists come from this file.
        var gamestats = ContentNode.ReadFile(Path.Combine(folder, "gamestats.json")).Object();
        data.allInfosGamestat = Rows(gamestats, "gamestats", ReadGamestat);
        data.allGamestatShowingOnDeath = new List<EnumGamestatTypeStd>(Rows(gamestats, "showingOnDeath", static e => e.Enum<EnumGamestatTypeStd>()));
        data.allSoundInfos = Read(folder, "sounds.json", "sounds", ReadSound);
        data.allSFXInfos = Read(folder, "effects.json", "effects", ReadEffect);
        data.allAnimationHumanInfos = Read(folder, "animations-human.json", "animations", ReadAnimation);
    }

    /// <summary>Sets the option fields named in the options file on an options object.</summary>
    public static void LoadOptions(Options options, string contentRoot)
    {
        var file = Path.Combine(contentRoot, Folder, "options.json");
        foreach (var (name, value) in ContentNode.ReadFile(file).Members())
        {
            // The match is case-sensitive and sees public instance fields only, so a misspelt
            // switch stops the load instead of being ignored. Switches absent from the file keep
            // their present value.
            var field = typeof(Options).GetField(name, BindingFlags.Instance | BindingFlags.Public)
                ?? throw value.Fault("Options has no switch '" + name + "'");
            // The field's type picks the reader, so a number given for a bool field is a fault. A
            // switch of another type needs its own branch here.
            object set = field.FieldType == typeof(bool) ? value.Bool()
                : field.FieldType == typeof(int) ? value.Int()
                : field.FieldType == typeof(SystemLanguage) ? value.Enum<SystemLanguage>()
                : throw value.Fault("the switch '" + name + "' cannot be set from data");
            field.SetValue(options, set);
        }
    }

    /// <summary>Sets the named curves of the curve manager from the curves file.</summary>
    public static void LoadCurves(CurveManager curves, string contentRoot)
    {
        var file = Path.Combine(contentRoot, Folder, "curves.json");
        // Here the entries sit under a top-level "curves" object, whereas the options are the top
        // level itself.
        foreach (var (name, value) in ContentNode.ReadFile(file).Get("curves").Members())
        {
            var field = typeof(CurveManager).GetField(name, BindingFlags.Instance | BindingFlags.Public);
            // The type check keeps other public fields, such as inherited ones, from being set
            // from data.
            if (field == null || field.FieldType != typeof(AnimationCurve))
                throw value.Fault("no curve named '" + name + "'");
            field.SetValue(curves, ReadCurve(value));
        }
    }

    /// <summary>A curve: a list of keys {"time", "value", "in", "out"}, the tangents optional.</summary>
    public static AnimationCurve ReadCurve(ContentNode keys)
    {
        // Keys are passed on in file order, and an empty list gives a curve built from no keys.
        var items = keys.Items();
        var frames = new Keyframe[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var k = items[i];
            // A missing tangent becomes 0, but one that is present and not a number is a fault.
            // Without "time" in the third key of curveShakeCam, the fault names
            // curves.curveShakeCam[2].
            frames[i] = new Keyframe(k.Get("time").Float(), k.Get("value").Float(), k.Float("in", 0f), k.Float("out", 0f));
        }
        return new AnimationCurve(frames);
    }

    private static T[] Read<T>(string folder, string name, string list, Func<ContentNode, T> readRow) =>
        Rows(ContentNode.ReadFile(Path.Combine(folder, name)), list, readRow);

    /// <summary>
    /// Item i of the list becomes element i of the array, which the enum-indexed lookups in
    /// CoreData rely on. A missing list is a fault; an empty one gives an empty array.
    /// </summary>
    private static T[] Rows<T>(ContentNode file, string list, Func<ContentNode, T> readRow)
    {
        var rows = file.Get(list).Items();
        var result = new T[rows.Count];
        for (var i = 0; i < rows.Count; i++)
            result[i] = readRow(rows[i]);
        return result;
    }

    private static InfoText ReadText(ContentNode row)
    {
        var text = new InfoText { TypeText = new TypeOfText(row.Get("type").Enum<EnumTextType>()) };
        // "versions" may be left out, and then no translation is added; once present, each entry
        // needs both its language and its text.
        if (row.TryGet("versions", out var versions))
            foreach (var v in versions.Items())
                text.allTextLocalised.Add(new TextByLang(v.Get("language").Enum<SystemLanguage>(), v.Get("text").String()));
        return text;
    }

    private static InfoGamestat ReadGamestat(ContentNode row)
    {
        var stat = new InfoGamestat(
            row.Get("type").Enum<EnumGamestatTypeStd>(),
            row.Get("priority").Int(),
            row.Get("format").Enum<EnumFloatFormat>(),
            row.Get("text").Enum<EnumTextType>(),
            row.Float("default", 0f));
        // The fallback is the value the new row already has, so an absent flag keeps the default
        // set by InfoGamestat.
        stat.isShowStatMenu_BestSection = row.Bool("bestSection", stat.isShowStatMenu_BestSection);
        stat.isShowStatMenu_TotalSection = row.Bool("totalSection", stat.isShowStatMenu_TotalSection);
        return stat;
    }

    /// <summary>
    /// Only an absent style falls back to SFX; an unknown style name is a fault.
    /// </summary>
    private static SoundInfos ReadSound(ContentNode row) => new(
        row.Get("type").Enum<SoundRef>(),
        row.TryGet("style", out var s) ? s.Enum<SoundStyle>() : SoundStyle.SFX);

    /// <summary>
    /// An effect row without "pooled" gets 1.
    /// </summary>
    private static SpecialEffectInfos ReadEffect(ContentNode row) => new(row.Get("type").Enum<EffectType>(), row.Int("pooled", 1));

    /// <summary>
    /// Type, parameter type and parameter name are required; root motion defaults to off and speed
    /// to 1.
    /// </summary>
    private static InfoAnimationHuman ReadAnimation(ContentNode row) => new()
    {
        AnimationType = row.Get("type").Enum<EnumAnimationHumanType>(),
        ParameterType = row.Get("parameterType").Enum<EnumAnimationParameterType>(),
        ParameterName = row.Get("parameter").String(),
        UseRootMotion = row.Bool("rootMotion", false),
        AnimationSpeed = row.Float("speed", 1f),
    };
}
