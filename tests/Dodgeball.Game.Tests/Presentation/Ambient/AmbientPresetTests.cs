/*
 * Checks that ambient presets store the look of a set of materials as steps and paint it back on
 * activation, along with fog, camera background and named UI colours. A preset lists live
 * materials; Init takes the first step from their current values and AddStep adds another, so
 * tests change the materials between those calls to give steps different colours. Active then
 * writes a step, chosen by tag or index, into the same materials. The tests also cover the moods
 * authored for the game's levels, unknown steps, single-material application and changes to the
 * material list.
 */
using Dodgeball.Content.Ambient;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Match.Arena;
using Dodgeball.Presentation.Ambient;

namespace Dodgeball.Game.Tests.Presentation.Ambient;

public sealed class AmbientPresetTests : IDisposable
{
    /// <summary>
    /// Has one property of each kind, so a test can tell which kinds a snapshot keeps. It also
    /// serves as a shader that differs from Standard when snapshots are matched by shader.
    /// </summary>
    private static readonly MaterialShader Slider = new("Slider",
        new ShaderProperty("_Color", ShaderPropertyType.Color),
        new ShaderProperty("_Power", ShaderPropertyType.Float),
        new ShaderProperty("_Blend", ShaderPropertyType.Range),
        new ShaderProperty("_Offset", ShaderPropertyType.Vector));

    /// <summary>
    /// Field initialisers run in textual order, so the app exists before _holder creates its
    /// object; keep these two in this order.
    /// </summary>
    private readonly ToolboxApp _app = new(withCore: false);
    private readonly GameObject _holder = new("Ambient");

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Asks for the current application on each read, so it refers to the app this test has
    /// running.
    /// </summary>
    private static RenderRegistry Rendering => Application.Current.Rendering;

    /// <summary>
    /// Only fills the material list. No step exists until the test calls Init, which lets it set
    /// colours and floats first.
    /// </summary>
    private AmbientPreset Preset(params Material[] materials)
    {
        var preset = _holder.AddComponent<AmbientPreset>();
        preset.Materials.AddRange(materials);
        return preset;
    }

    private static Material Mat(string name, string hex, MaterialShader? shader = null) =>
        new(name, Color.FromHex(hex)) { Shader = shader ?? MaterialShader.Standard };

    /// <summary>
    /// Makes an image with a known start colour and a colour id. It is never handed to the preset:
    /// activation has to find it by itself, and the start colour shows whether it was painted.
    /// </summary>
    private static UIAmbientComponent UiElement(string colorId, Color start)
    {
        var obj = new GameObject("Label " + colorId);
        var image = obj.AddComponent<Image>();
        image.Color = start;
        var ambient = obj.AddComponent<UIAmbientComponent>();
        ambient.ColorID = colorId;
        return ambient;
    }

    /// <summary>
    /// Yields one case for each scene file in the test output's content folder, so a new level is
    /// covered without a change here. Only the file name is passed on, and the test adds the folder
    /// again.
    /// </summary>
    public static TheoryData<string> LevelFiles()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "scenes"), "*.json"))
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Every_level_names_an_authored_mood_and_activating_it_paints_the_arena_with_that_mood(string file)
    {
        var scene = SceneFile.Read(Path.Combine(AppContext.BaseDirectory, "content", "scenes", file));
        string? moodName = null;
        foreach (var placed in scene.Objects)
            foreach (var (key, value) in placed.Fields)
                if (key == "Level.AmbianceName")
                    moodName = value.GetString();
        // A level without the field leaves moodName null and fails here, with its file named,
        // before the mood lookup.
        Assert.False(string.IsNullOrEmpty(moodName), file + " names no mood");
        var mood = Array.Find(AmbientPresets.Moods, m => m.Name == moodName);
        Assert.True(mood != null, file + " names the mood '" + moodName + "' that no preset step has");

        var materials = new ArenaMaterials();
        var preset = _holder.AddComponent<AmbientPreset>();
        // Gives the preset its steps from the Moods table, using the arena's own materials; Active
        // then has to bring back the chosen mood whichever was painted last.
        AmbientPresets.Author(preset, materials);
        var accent = UiElement(AmbientPresets.AccentColor, Color.White);
        preset.Active(moodName!);

        Assert.Equal(Color.FromHex(mood!.Floor), materials.Floor.Color);
        Assert.Equal(Color.FromHex(mood.Wall), materials.Wall.Color);
        Assert.Equal(Color.FromHex(mood.Obstacle), materials.Obstacle.Color);
        Assert.Equal(Color.FromHex(mood.Lines), materials.Lines.Color);
        Assert.Equal(Color.FromHex(mood.Fog), Rendering.FogColor);
        Assert.Equal(Color.FromHex(mood.Sky), _app.Camera.BackgroundColor);
        Assert.Equal(Color.FromHex(mood.Accent), accent.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void The_authored_moods_have_distinct_names_and_each_step_keeps_its_own_colours()
    {
        var materials = new ArenaMaterials();
        var preset = _holder.AddComponent<AmbientPreset>();
        AmbientPresets.Author(preset, materials);

        Assert.Equal(AmbientPresets.Moods.Length, preset.AmbientCount);
        var names = new HashSet<string>();
        for (var i = 0; i < AmbientPresets.Moods.Length; i++)
        {
            var mood = AmbientPresets.Moods[i];
            // Add returns false for a name already in the set. Tags must be unique because a step
            // is looked up by its name.
            Assert.True(names.Add(mood.Name), "two moods are named " + mood.Name);
            // Snapshots are values: painting the next mood must not have changed this one.
            Assert.Equal(Color.FromHex(mood.Floor), preset.GetAmbient(mood.Name)!.GetMaterial(0).GetColor(Material.ColorProperty));
        }
    }

    [Fact]
    public void Activation_writes_materials_fog_camera_and_named_colours_and_twice_is_the_same_as_once()
    {
        var floor = Mat("Floor", "#102030");
        var wall = Mat("Wall", "#405060");
        var preset = Preset(floor, wall);
        // The first step holds #102030 and #405060. The colours set next go into the step added
        // after them, so the two steps differ.
        preset.Init();
        floor.Color = Color.FromHex("#FF0000");
        wall.Color = Color.FromHex("#00FF00");
        var red = preset.AddStep();
        red.Tag = "Red";
        red.SetFogColor(Color.FromHex("#111111"));
        red.SetCameraColor(Color.FromHex("#222222"));
        red.AddColor(new NamedColor("Accent", Color.FromHex("#333333")));
        var accent = UiElement("Accent", Color.White);
        var other = UiElement("Unknown", Color.FromHex("#ABCDEF"));

        // The materials are red and green at this point, so getting the old colours back proves
        // that the first step kept its own copy.
        preset.Active(0);
        Assert.Equal(Color.FromHex("#102030"), floor.Color);
        Assert.Equal(Color.FromHex("#405060"), wall.Color);

        for (var pass = 0; pass < 2; pass++)
        {
            preset.Active("Red");
            Assert.Equal(Color.FromHex("#FF0000"), floor.Color);
            Assert.Equal(Color.FromHex("#00FF00"), wall.Color);
            Assert.Equal(Color.FromHex("#111111"), Rendering.FogColor);
            Assert.Equal(Color.FromHex("#222222"), _app.Camera.BackgroundColor);
            Assert.Equal(Color.FromHex("#333333"), accent.GetComponent<Image>()!.Color);
            // An element asking for a colour the step lacks keeps its own on activation...
            Assert.Equal(Color.FromHex("#ABCDEF"), other.GetComponent<Image>()!.Color);
        }
        // ...but initialising it from that step makes it black.
        other.Init(red);
        Assert.Equal(Color.Black, other.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// The preset has steps 0 and 1, so index 2 is the first past the end and -1 lies before the
    /// start. A null tag selects the index overloads.
    /// </summary>
    [Theory]
    [InlineData("Missing", -1)]
    [InlineData(null, 2)]
    [InlineData(null, -1)]
    public void An_unknown_step_changes_nothing_and_answers_black(string? tag, int index)
    {
        var floor = Mat("Floor", "#102030");
        var preset = Preset(floor);
        preset.Init();
        preset.AmbientMaterials[0].Tag = "Only";
        preset.AddStep().Tag = "Second";
        // This colour is in neither snapshot, so any write by Active or ApplyTo would show; the
        // fog colour does the same for the scene settings.
        floor.Color = Color.FromHex("#777777");
        Rendering.FogColor = Color.FromHex("#010203");

        if (tag != null)
            preset.Active(tag);
        else
            preset.Active(index);
        if (tag != null)
            preset.ApplyTo(floor, tag);
        else
            preset.ApplyTo(floor, index);

        Assert.Equal(Color.FromHex("#777777"), floor.Color);
        Assert.Equal(Color.FromHex("#010203"), Rendering.FogColor);
        Assert.Equal(Color.Black, tag != null ? preset.GetColor(tag, "Accent") : preset.GetColor(index, "Accent"));
        Assert.Null(tag != null ? preset.GetAmbient(tag) : preset.GetAmbient(index));
    }

    [Fact]
    public void Apply_to_by_step_writes_the_first_snapshot_of_the_same_shader_into_either_material()
    {
        var first = Mat("First", "#AA0000");
        var second = Mat("Second", "#00AA00");
        var odd = Mat("Odd", "#0000AA", Slider);
        var preset = Preset(first, second, odd);
        preset.Init();
        preset.AmbientMaterials[0].Tag = "Start";
        // White is in no snapshot, so a material that is still white was not written.
        first.Color = second.Color = odd.Color = Color.White;

        // First and Second share the Standard shader, and First comes earlier in the list, so
        // Second receives #AA0000 and not its own #00AA00. Odd has the only Slider snapshot and
        // gets its own colour back.
        preset.ApplyTo(second, "Start");
        preset.ApplyTo(odd, 0);

        Assert.Equal(Color.FromHex("#AA0000"), second.Color);
        Assert.Equal(Color.FromHex("#0000AA"), odd.Color);
        // ApplyTo writes only the material it is given, even though the snapshot came from this
        // one.
        Assert.Equal(Color.White, first.Color);
    }

    [Fact]
    public void A_snapshot_keeps_colours_and_plain_numbers_but_activation_leaves_sliders_and_vectors_alone()
    {
        var material = Mat("Glow", "#123456", Slider);
        material.SetFloat("_Power", 2.5f);
        material.SetFloat("_Blend", 0.25f);
        var preset = Preset(material);
        preset.Init();
        var snapshot = preset.AmbientMaterials[0].GetMaterial(0);
        // The Range property _Blend and the Vector property _Offset are missing from the
        // snapshot's names, which is why activation cannot restore them.
        Assert.Equal(new[] { "_Color" }, snapshot.ColorNames);
        Assert.Equal(new[] { "_Power" }, snapshot.FloatNames);
        Assert.Equal("Slider", snapshot.ShaderName);
        Assert.Equal("Glow", snapshot.AssetName);

        material.Color = Color.White;
        material.SetFloat("_Power", 9f);
        material.SetFloat("_Blend", 0.75f);
        preset.Active(0);

        Assert.Equal(Color.FromHex("#123456"), material.Color);
        Assert.Equal(2.5f, material.GetFloat("_Power"));
        // Activation brings _Power back from 9 to 2.5, but _Blend keeps the 0.75 set after the
        // snapshot.
        Assert.Equal(0.75f, material.GetFloat("_Blend"));
    }

    [Fact]
    public void Updating_the_material_list_keeps_matching_snapshots_and_retakes_the_rest()
    {
        var materials = new List<Material>();
        for (var i = 0; i < 5; i++)
            materials.Add(Mat("M" + i, "#10101" + i));
        var preset = Preset(materials.ToArray());
        preset.Init();
        var step = preset.AmbientMaterials[0];
        // Holds the snapshot objects themselves, so that Assert.Same can tell a kept snapshot from
        // one retaken with equal values.
        var kept = new[] { step.GetMaterial(0), step.GetMaterial(1), step.GetMaterial(2) };

        preset.Materials.RemoveRange(3, 2);
        preset.UpdateMaterialList();
        Assert.Equal(3, step.MaterialCount);
        for (var i = 0; i < 3; i++)
            Assert.Same(kept[i], step.GetMaterial(i));

        // A new material at the end gets a snapshot; one replaced in the list is taken again.
        var added = Mat("Added", "#ABABAB");
        var replaced = Mat("Replacement", "#CDCDCD");
        preset.Materials.Add(added);
        // The list is now M0, Replacement, M2, Added. Index 1 no longer matches its snapshot and
        // index 3 has none, so those two are taken, while M0 keeps its object.
        preset.Materials[1] = replaced;
        preset.UpdateMaterialList();
        Assert.Equal(4, step.MaterialCount);
        Assert.Same(kept[0], step.GetMaterial(0));
        Assert.Equal("Replacement", step.GetMaterial(1).AssetName);
        Assert.Equal(Color.FromHex("#CDCDCD"), step.GetMaterial(1).GetColor("_Color"));
        Assert.Equal("Added", step.GetMaterial(3).AssetName);
    }

    [Fact]
    public void Named_colour_lookups_take_the_first_match_and_answer_none_or_black_past_the_end()
    {
        // A step needs no materials to hold named colours.
        var step = new AmbientMaterial(Array.Empty<Material>());
        var a = new NamedColor("A", Color.Red);
        step.AddColor(a);
        step.AddColor(new NamedColor("A", Color.Blue));

        Assert.Same(a, step.GetNamedColor("A"));
        Assert.Equal(Color.Red, step.GetColor(0));
        Assert.Equal(Color.Blue, step.GetColor(1));
        // Two colours are stored, so index 2 is just past the end: the object lookup gives null
        // and the colour lookup black.
        Assert.Null(step.GetNamedColor(2));
        Assert.Equal(Color.Black, step.GetColor(2));
        Assert.Equal(Color.Black, step.GetColor("B"));
        // Removes only the entry passed in, so the second "A" becomes the first match and the
        // lookup turns blue.
        step.DelColor(a);
        Assert.Equal(Color.Blue, step.GetColor("A"));
    }
}
