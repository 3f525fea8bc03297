using System.Numerics;
using Dodgeball.Engine.Audio;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Composition.Tools;

/// <summary>The pad of one track line: struck by the line's markers, it plays its note, lights up and fades.</summary>
public sealed class MusicPad : Component, IUpdate
{
    private const float FadeSeconds = 0.6f;

    private float _glow;

    public Material? Material { get; set; }
    public Color BaseColor { get; set; }
    public AudioClip? Note { get; set; }
    public AudioSource? Source { get; set; }
    public int Hits { get; private set; }
    public float Glow => _glow;

    public void Strike(float velocity)
    {
        Hits++;
        _glow = 1f;
        if (Note != null)
            Source?.PlayOneShot(Note, Math.Clamp(velocity, 0.05f, 1f));
        Show();
    }

    public void ResetLight()
    {
        _glow = 0f;
        Show();
    }

    void IUpdate.Update()
    {
        if (_glow <= 0f)
            return;
        _glow = MathF.Max(0f, _glow - Application.Current.Clock.DeltaTime / FadeSeconds);
        Show();
    }

    private void Show()
    {
        if (Material != null)
            Material.Color = Color.Lerp(BaseColor, Color.White, _glow * 0.75f);
        // The pad jumps when struck and settles as it fades.
        Transform.LocalScale = new Vector3(1f + 0.25f * _glow, 1f + 2.5f * _glow, 1f + 0.25f * _glow);
    }
}
