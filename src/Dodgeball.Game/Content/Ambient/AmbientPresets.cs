/*
 * Holds a table of colour moods and turns it into the steps of an ambient preset. For each mood,
 * Author paints the shared arena materials, adds a step, and gives that step its tag, fog, camera
 * and named colours. Once all moods are in, it activates step 0. The materials passed in are
 * changed in place, so whatever draws with them changes colour too.
 */
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Match.Arena;
using Dodgeball.Presentation.Ambient;

namespace Dodgeball.Content.Ambient;

/// <summary>
/// The arena's colour moods, one per level: each becomes a step of the match's ambient preset,
/// named after the mood, that a level activates by its name.
/// </summary>
public static class AmbientPresets
{
    /// <summary>The name of the named colour that interface elements can follow.</summary>
    public const string AccentColor = "Accent";

    /// <summary>
    /// Names the colour that repeats the mood's sky, so that it can be looked up by name as the
    /// accent can.
    /// </summary>
    public const string SkyColor = "Sky";

    /// <summary>
    /// The strings are positional and follow the parameter order of AmbientMood, so a swapped pair
    /// still compiles and merely colours the wrong surface. The order of rows matters as well:
    /// steps and tags are added in it, and the first row is the one Author leaves active.
    /// </summary>
    public static readonly AmbientMood[] Moods =
    {
        new("Sunny", "#F4B66C", "#EFA85A", "#FFF6E8", "#5B7FDB", "#4CC38A", "#6CC58C", "#8ED1F0", "#CDEBF7", "#FF8A3D"),
        new("Peach", "#FFC8A8", "#FFB891", "#FFFFFF", "#FF7A7A", "#7A8CFF", "#7CC6B6", "#FFD9C4", "#FFEADF", "#FF6F61"),
        new("Mint", "#A8E6CF", "#94DCC0", "#FFFFFF", "#3D9A8B", "#FF8B94", "#5DBB9A", "#C9F2E7", "#E4F8F1", "#2BB58F"),
        new("Lagoon", "#7FD1E8", "#6CC4DE", "#F2FBFF", "#2F6FB3", "#FFD166", "#F2D28B", "#5CC8E8", "#BDEAF6", "#1E88E5"),
        new("Candy", "#F9A8D4", "#F58DC6", "#FFF0FA", "#8B5CF6", "#34D3C8", "#B7A3F5", "#FDE2F3", "#FFF1F9", "#EC4899"),
        new("Lemon", "#FFE98A", "#FFE070", "#FFFFFF", "#F28C28", "#4F86F7", "#8FD16A", "#FFF4C2", "#FFF9E0", "#F59E0B"),
        new("Glacier", "#DDF3FF", "#CBEBFA", "#7FB8E0", "#4A90C2", "#FF6B6B", "#9FCCEB", "#BFE6FF", "#E6F6FF", "#3B82F6"),
        new("Forest", "#B5D58C", "#A8CC7C", "#F7FFF0", "#9C6B43", "#E07A5F", "#6FA65A", "#A8DADC", "#D3ECEC", "#4D7C0F"),
        new("Coral", "#FF9A8B", "#FF8A7A", "#FFF5F2", "#2A9D8F", "#264653", "#F6BD60", "#FFCDB2", "#FFE5D9", "#E76F51"),
        new("Berry", "#D46A92", "#C95D87", "#FFE4EF", "#5B2A86", "#FFC857", "#8E3B66", "#F2A5C0", "#F7C9D9", "#BE185D"),
        new("Sunset", "#FFB37A", "#FFA466", "#FFF3E6", "#D1495B", "#3D5A80", "#F4845F", "#FF9E7A", "#FFC4A8", "#D1495B"),
        new("Dusk", "#8C6FB8", "#8063AD", "#FFD9A0", "#2E2A5A", "#FF8C61", "#4B4478", "#3B3170", "#5A4E8C", "#FF8C61"),
        new("Night", "#4A5A8C", "#42527F", "#A8F0FF", "#1C2541", "#F25F5C", "#2B3358", "#1B1F3B", "#2E3560", "#5EEAD4"),
    };

    /// <summary>
    /// Fills the preset with one step per mood over the arena's shared materials, then leaves the
    /// first mood active.
    /// </summary>
    public static void Author(AmbientPreset preset, ArenaMaterials materials)
    {
        ArgumentNullException.ThrowIfNull(preset);
        ArgumentNullException.ThrowIfNull(materials);
        // The lists are emptied before filling, so entries already in them are not kept beside the
        // new ones.
        preset.Materials.Clear();
        preset.Materials.AddRange(materials.All);
        preset.AmbientMaterials.Clear();
        preset.Tags.Clear();
        for (var i = 0; i < Moods.Length; i++)
        {
            var mood = Moods[i];
            // Painting comes before AddStep and has to stay there: the six surface colours are not
            // passed to the step, so the materials are the only place here where they can be
            // found.
            Paint(materials.Floor, mood.Floor);
            Paint(materials.FloorAlt, mood.FloorAlt);
            Paint(materials.Lines, mood.Lines);
            Paint(materials.Wall, mood.Wall);
            Paint(materials.Obstacle, mood.Obstacle);
            Paint(materials.Ground, mood.Ground);
            var step = preset.AddStep();
            // The tag is the mood's name, the key by which a level picks its mood, so renaming a
            // mood also means changing the levels that use it.
            step.Tag = mood.Name;
            step.SetFogColor(Color.FromHex(mood.Fog));
            step.SetCameraColor(Color.FromHex(mood.Sky));
            step.AddColor(new NamedColor(AccentColor, Color.FromHex(mood.Accent)));
            step.AddColor(new NamedColor(SkyColor, Color.FromHex(mood.Sky)));
            preset.Tags.Add(mood.Name);
        }
        // The loop ends with the materials in the last mood's colours, so a step has to be chosen
        // explicitly for the arena to start in the first mood.
        preset.Active(0);
    }

    private static void Paint(Material material, string hex) => material.Color = Color.FromHex(hex);
}
