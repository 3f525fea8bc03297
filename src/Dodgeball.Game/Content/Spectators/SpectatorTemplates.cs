using System.Numerics;
using Dodgeball.Content.Characters;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Match.Arena;
using Dodgeball.Match.Spectators;

namespace Dodgeball.Content.Spectators;

/// <summary>
/// The crowd: single figures and stands (a two-tier bleacher full of figures) that level files
/// place around the court, facing it along their +Z.
/// </summary>
public static class SpectatorTemplates
{
    public const string Spectator = "Spectator";
    public const string Stand = "SpectatorStand";

    /// <summary>Figures per row of a stand, and the spacing between them.</summary>
    public const int StandColumns = 5;
    public const float StandSpacing = 1.05f;
    public const float TierHeight = 0.45f;
    public const float TierDepth = 1.1f;

    /// <summary>Bright shirts and varied skin and hair, so that the stands read as a happy crowd.</summary>
    private static readonly (string Skin, string Shirt, string Shorts, string Hair)[] _looks =
    {
        ("#F1C27D", "#FF5252", "#263238", "#4E342E"),
        ("#C68642", "#FFD740", "#37474F", "#1B1B1B"),
        ("#FFDBAC", "#40C4FF", "#455A64", "#E6B35A"),
        ("#8D5524", "#69F0AE", "#263238", "#212121"),
        ("#E0AC69", "#E040FB", "#3E2723", "#6D4C41"),
        ("#FFE0BD", "#FF9100", "#1A237E", "#B71C1C"),
        ("#A0662F", "#FFFFFF", "#004D40", "#1B1B1B"),
        ("#F1C27D", "#7C4DFF", "#212121", "#FFB300"),
    };

    [ThreadStatic] private static HumanoidStyle[]? _styles;

    public static void Register(TemplateRegistry registry)
    {
        registry.Register(Spectator, Figure(Spectator, 0));
        registry.Register(Stand, BuildStand());
    }

    /// <summary>A figure of one of the crowd's looks, frozen until its spectator starts it.</summary>
    public static GameObject Figure(string name, int look)
    {
        var figure = GameObject.CreateTemplate(name);
        Dress(figure, look);
        return figure;
    }

    private static GameObject Dress(GameObject figure, int look)
    {
        var animator = figure.AddComponent<Animator>();
        animator.Controller = HumanoidClips.SpectatorController;
        var hips = HumanoidRig.Build(figure, Styles[look % Styles.Length]);
        figure.AddComponent<Spectator>();
        return hips;
    }

    private static HumanoidStyle[] Styles
    {
        get
        {
            if (_styles != null)
                return _styles;
            _styles = new HumanoidStyle[_looks.Length];
            for (var i = 0; i < _looks.Length; i++)
            {
                var (skin, shirt, shorts, hair) = _looks[i];
                _styles[i] = new HumanoidStyle
                {
                    Name = "Spectator " + i,
                    Skin = Color.FromHex(skin),
                    Shirt = Color.FromHex(shirt),
                    Shorts = Color.FromHex(shorts),
                    Hair = Color.FromHex(hair),
                };
            }
            return _styles;
        }
    }

    private static GameObject BuildStand()
    {
        var stand = GameObject.CreateTemplate(Stand);
        var materials = ArenaMaterials.Current;
        var width = StandColumns * StandSpacing + 0.4f;
        var look = 0;
        for (var tier = 0; tier < 2; tier++)
        {
            var top = TierHeight * (tier + 1);
            var z = -TierDepth * tier;
            // The riser of each tier reaches the ground, so the stand has no gaps seen from the court.
            Block(stand, "Tier " + tier, new Vector3(0f, top / 2f, z), new Vector3(width, top, TierDepth), materials.Wall);
            Block(stand, "Seat edge " + tier, new Vector3(0f, top + 0.02f, z + TierDepth / 2f - 0.06f), new Vector3(width, 0.04f, 0.12f), materials.Lines);
            for (var column = 0; column < StandColumns; column++)
            {
                var x = (column - (StandColumns - 1) / 2f) * StandSpacing + (tier == 1 ? StandSpacing * 0.35f : 0f);
                var figure = new GameObject("Spectator " + tier + "." + column);
                figure.Transform.SetParent(stand.Transform, false);
                figure.Transform.LocalPosition = new Vector3(x, top, z);
                // Heads turned a little towards the middle of the court, not all in line.
                figure.Transform.LocalRotation = QuaternionMath.Euler(0f, -x * 4f, 0f);
                var hips = Dress(figure, look++ * 3 + tier);
                // Blob shadows lie on the ground, which under a seated figure is inside its tier.
                hips.GetComponent<MeshRenderer>()!.CastsBlobShadow = false;
            }
        }
        return stand;
    }

    private static void Block(GameObject stand, string name, Vector3 position, Vector3 size, Material material)
    {
        var block = new GameObject(name);
        block.Transform.SetParent(stand.Transform, false);
        block.Transform.LocalPosition = position;
        block.Transform.LocalScale = size;
        var renderer = block.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Box;
        renderer.SharedMaterial = material;
    }
}
