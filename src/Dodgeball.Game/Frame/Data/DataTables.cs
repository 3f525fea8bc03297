using System.Reflection;
using System.Text.Json;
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
/// check reports rows out of place; nothing is reordered). A file that cannot be read fails with its
/// name and the fault.
/// </summary>
public static class DataTables
{
    public const string Folder = "data";

    public static void LoadInto(CoreData data, string contentRoot)
    {
        var folder = Path.Combine(contentRoot, Folder);
        data.allInfosText = Read(folder, "texts.json", "texts", ReadText);
        data.allInfosGamestat = Read(folder, "gamestats.json", "gamestats", ReadGamestat);
        data.allGamestatShowingOnDeath = new List<EnumGamestatTypeStd>(
            Read(folder, "gamestats.json", "showingOnDeath", (e, file) => EnumOf<EnumGamestatTypeStd>(e, file, "showingOnDeath")));
        data.allSoundInfos = Read(folder, "sounds.json", "sounds", ReadSound);
        data.allSFXInfos = Read(folder, "effects.json", "effects", ReadEffect);
        data.allAnimationHumanInfos = Read(folder, "animations-human.json", "animations", ReadAnimation);
    }

    /// <summary>Sets the option fields named in the options file on an options object.</summary>
    public static void LoadOptions(Options options, string contentRoot)
    {
        var file = Path.Combine(contentRoot, Folder, "options.json");
        using var doc = Parse(file);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var field = typeof(Options).GetField(p.Name, BindingFlags.Instance | BindingFlags.Public)
                ?? throw new InvalidDataException("Data file '" + file + "': Options has no switch '" + p.Name + "'");
            object value = field.FieldType == typeof(bool) ? p.Value.GetBoolean()
                : field.FieldType == typeof(int) ? p.Value.GetInt32()
                : field.FieldType == typeof(SystemLanguage) ? EnumOf<SystemLanguage>(p.Value, file, p.Name)
                : throw new InvalidDataException("Data file '" + file + "': the switch '" + p.Name + "' cannot be set from data");
            field.SetValue(options, value);
        }
    }

    /// <summary>Sets the named curves of the curve manager from the curves file.</summary>
    public static void LoadCurves(CurveManager curves, string contentRoot)
    {
        var file = Path.Combine(contentRoot, Folder, "curves.json");
        using var doc = Parse(file);
        if (!doc.RootElement.TryGetProperty("curves", out var all) || all.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("Data file '" + file + "': missing the \"curves\" object");
        foreach (var c in all.EnumerateObject())
        {
            var field = typeof(CurveManager).GetField(c.Name, BindingFlags.Instance | BindingFlags.Public);
            if (field == null || field.FieldType != typeof(AnimationCurve))
                throw new InvalidDataException("Data file '" + file + "': no curve named '" + c.Name + "'");
            var keys = new List<Keyframe>();
            foreach (var k in c.Value.EnumerateArray())
                keys.Add(new Keyframe(k.GetProperty("time").GetSingle(), k.GetProperty("value").GetSingle(),
                    k.TryGetProperty("in", out var i) ? i.GetSingle() : 0f, k.TryGetProperty("out", out var o) ? o.GetSingle() : 0f));
            field.SetValue(curves, new AnimationCurve(keys.ToArray()));
        }
    }

    private static T[] Read<T>(string folder, string name, string list, Func<JsonElement, string, T> readRow)
    {
        var file = Path.Combine(folder, name);
        using var doc = Parse(file);
        if (!doc.RootElement.TryGetProperty(list, out var rows) || rows.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("Data file '" + file + "': missing the \"" + list + "\" list");
        var result = new List<T>();
        foreach (var row in rows.EnumerateArray())
        {
            try
            {
                result.Add(readRow(row, file));
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new InvalidDataException("Data file '" + file + "': row " + result.Count + " of \"" + list + "\": " + e.Message, e);
            }
        }
        return result.ToArray();
    }

    private static JsonDocument Parse(string file)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException("Data file '" + file + "' cannot be read: " + e.Message, e);
        }
    }

    private static InfoText ReadText(JsonElement row, string file)
    {
        var text = new InfoText { TypeText = new TypeOfText(EnumOf<EnumTextType>(row.GetProperty("type"), file, "type")) };
        if (row.TryGetProperty("versions", out var versions))
            foreach (var v in versions.EnumerateArray())
                text.allTextLocalised.Add(new TextByLang(EnumOf<SystemLanguage>(v.GetProperty("language"), file, "language"), v.GetProperty("text").GetString() ?? ""));
        return text;
    }

    private static InfoGamestat ReadGamestat(JsonElement row, string file)
    {
        var stat = new InfoGamestat(
            EnumOf<EnumGamestatTypeStd>(row.GetProperty("type"), file, "type"),
            row.GetProperty("priority").GetInt32(),
            EnumOf<EnumFloatFormat>(row.GetProperty("format"), file, "format"),
            EnumOf<EnumTextType>(row.GetProperty("text"), file, "text"),
            row.TryGetProperty("default", out var d) ? d.GetSingle() : 0f);
        if (row.TryGetProperty("bestSection", out var best))
            stat.isShowStatMenu_BestSection = best.GetBoolean();
        if (row.TryGetProperty("totalSection", out var total))
            stat.isShowStatMenu_TotalSection = total.GetBoolean();
        return stat;
    }

    private static SoundInfos ReadSound(JsonElement row, string file) => new(
        EnumOf<SoundRef>(row.GetProperty("type"), file, "type"),
        row.TryGetProperty("style", out var s) ? EnumOf<SoundStyle>(s, file, "style") : SoundStyle.SFX);

    private static SpecialEffectInfos ReadEffect(JsonElement row, string file) => new(
        EnumOf<EffectType>(row.GetProperty("type"), file, "type"),
        row.TryGetProperty("pooled", out var n) ? n.GetInt32() : 1);

    private static InfoAnimationHuman ReadAnimation(JsonElement row, string file) => new()
    {
        AnimationType = EnumOf<EnumAnimationHumanType>(row.GetProperty("type"), file, "type"),
        ParameterType = EnumOf<EnumAnimationParameterType>(row.GetProperty("parameterType"), file, "parameterType"),
        ParameterName = row.GetProperty("parameter").GetString() ?? "",
        UseRootMotion = row.TryGetProperty("rootMotion", out var r) && r.GetBoolean(),
        AnimationSpeed = row.TryGetProperty("speed", out var s) ? s.GetSingle() : 1f,
    };

    private static T EnumOf<T>(JsonElement value, string file, string what) where T : struct, Enum
    {
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse<T>(value.GetString(), false, out var parsed) && Enum.IsDefined(parsed))
            return parsed;
        throw new FormatException("\"" + what + "\" must be one of " + string.Join(", ", Enum.GetNames<T>()) + ", not " + value.GetRawText());
    }
}
