using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Timing;

namespace Dodgeball.Samples.Sandbox;

/// <summary>
/// Spectators on the stand: each breathes out of step with its neighbours and now and then breaks
/// into one of the cheers of the spectator controller, at its own random moment.
/// </summary>
public sealed class Crowd : Component, IUpdate
{
    private readonly List<Animator> _spectators = new();
    private float[] _nextCheer = Array.Empty<float>();
    private Random? _random;

    public float MinPause { get; set; } = 2f;
    public float MaxPause { get; set; } = 7f;

    public int Cheers { get; private set; }

    public IReadOnlyList<Animator> Spectators => _spectators;

    public void Add(Animator spectator)
    {
        ArgumentNullException.ThrowIfNull(spectator);
        _spectators.Add(spectator);
    }

    protected override void Start()
    {
        _random = new Random(Application.Current.Options.Seed ^ 0xC20D);
        _nextCheer = new float[_spectators.Count];
        for (var i = 0; i < _spectators.Count; i++)
        {
            _spectators[i].Play(SandboxFigures.Idle, _random.NextSingle());
            _nextCheer[i] = Pause();
        }
    }

    public void Update()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < _spectators.Count; i++)
        {
            _nextCheer[i] -= dt;
            if (_nextCheer[i] > 0f)
                continue;
            var spectator = _spectators[i];
            spectator.SetInteger(SandboxFigures.Dance, _random!.Next(3));
            spectator.SetTrigger(SandboxFigures.Cheer);
            Cheers++;
            // A cheer plays four loops before the controller returns to Idle; the pause starts after it.
            _nextCheer[i] = 4f + Pause();
        }
    }

    private float Pause() => MinPause + (MaxPause - MinPause) * _random!.NextSingle();
}
