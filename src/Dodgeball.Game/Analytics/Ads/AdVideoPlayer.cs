using Dodgeball.Engine.Core;
using Dodgeball.Engine.Timing;

namespace Dodgeball.Analytics.Ads;

/// <summary>Plays an ad clip: its play position runs on the game clock from 0 to the clip's length.</summary>
public sealed class AdVideoPlayer : Component, IUpdate
{
    public AdVideoClip? clip;

    private float _playPosition;
    private bool _isPlaying;

    /// <summary>The clip's length in seconds (0 without a clip).</summary>
    public float Length => clip?.Length ?? 0f;

    /// <summary>Seconds played so far.</summary>
    public float PlayPosition => _playPosition;

    public bool IsPlaying => _isPlaying;

    /// <summary>Plays from the start.</summary>
    public void Play()
    {
        clip ??= new AdVideoClip();
        _playPosition = 0f;
        _isPlaying = true;
    }

    public void Stop()
    {
        _isPlaying = false;
        _playPosition = 0f;
    }

    public void Update()
    {
        if (!_isPlaying)
            return;
        _playPosition += Time.DeltaTime;
        if (_playPosition >= Length)
        {
            _playPosition = Length;
            _isPlaying = false;
        }
    }
}
