using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Rendering;

/// <summary>Everything a backend draws: cameras, lights, meshes and texts that are enabled, plus fog and ambient light.</summary>
public sealed class RenderRegistry
{
    internal List<Camera> Cameras { get; } = new();
    internal List<Light> Lights { get; } = new();
    /// <summary>Enabled mesh renderers; the renderers add and remove themselves, backends only read.</summary>
    public List<MeshRenderer> MeshRenderers { get; } = new();
    /// <summary>Enabled world texts; they add and remove themselves, backends only read.</summary>
    public List<WorldText> Texts { get; } = new();

    /// <summary>Enabled decal projectors; backends draw them over the meshes, blended.</summary>
    public List<DecalProjector> Decals { get; } = new();

    /// <summary>Whether distant surfaces fade into <see cref="FogColor"/> (off by default).</summary>
    public bool FogEnabled { get; set; }
    /// <summary>What the fog fades to.</summary>
    public Color FogColor { get; set; } = new(0.8f, 0.85f, 0.9f, 1f);
    /// <summary>Distance from the camera in world units where the fog begins (20 by default).</summary>
    public float FogStart { get; set; } = 20f;
    /// <summary>Distance from the camera in world units where the fog is full (60 by default).</summary>
    public float FogEnd { get; set; } = 60f;
    /// <summary>Light that reaches every lit surface whatever its facing.</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f, 1f);

    /// <summary>Extra drawers that add to the 3D pass (particles, lines), in order.</summary>
    public List<IWorldDrawable> WorldDrawables { get; } = new();

    /// <summary>2D drawers over the 3D pass (the canvas), in order.</summary>
    public List<IOverlayDrawable> OverlayDrawables { get; } = new();

    /// <summary>Measures text for layout; the window backend puts its real font here.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>The enabled camera with the lowest depth (the first added on a tie), or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (var i = 0; i < Cameras.Count; i++)
                if (best == null || Cameras[i].Depth < best.Depth)
                    best = Cameras[i];
            return best;
        }
    }

    /// <summary>Draw calls the window backend made for the last frame (0 headless).</summary>
    public int DrawCalls { get; set; }

    /// <summary>The first enabled light, or null: the one directional light backends use.</summary>
    public Light? MainLight => Lights.Count > 0 ? Lights[0] : null;
}
