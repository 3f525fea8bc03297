/*
 * Sets the time scale and the fixed physics step as a pair, and plays one timewarp at a time. Init
 * has to run first, since it records the step that later scales multiply. StartTimeWarp then
 * chooses the settings, DoUpdate advances them while the game runs, and StopTimeWarp restores both
 * values.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Timing;
using Dodgeball.Frame.Core;

namespace Dodgeball.Frame.Timing;

/// <summary>
/// Owns the time scale for gameplay effects: immediate changes and time warps that follow a curve
/// over real time. The physics step follows the time scale so physics stays smooth in slow motion.
/// </summary>
public sealed class TimeManager : Component
{
    public TimewarpSettings _settingsBulletTime = new();
    private CoreGameManager? _game;
    private float _fixedDTInit;
    private TimewarpSettings? _settingTimewarpCurrent;
    private float _timeSinceTimeWarp;
    private float _timeSinceTimeWarpNormalized;

    public bool IsTimeWarping => _settingTimewarpCurrent != null;

    public void Init(CoreGameManager game)
    {
        _game = game;
        _fixedDTInit = Time.FixedDeltaTime;
    }

    public void Reset() => StopTimeWarp();

    public void DoUpdate()
    {
        if (_game != null && _game.IsGameRunning)
            DoUpdateTimeWarping();
    }

    public void ChangeTimeScaleTo(float timeScaleNew)
    {
        Time.TimeScale = timeScaleNew;
        // Multiplies the step recorded by Init, not the current one, so repeated changes do not
        // compound: 0.02 at scale 0.5 gives 0.01.
        Time.FixedDeltaTime = _fixedDTInit * timeScaleNew;
    }

    public void StartTimeWarpBulletTime() => StartTimeWarp(_settingsBulletTime);

    public void StartTimeWarp(TimewarpSettings settingsTimewarp)
    {
        // DoUpdateTimeWarping divides by the duration, so zero or less is refused; a warp already
        // running carries on.
        if (!settingsTimewarp.IsInGame || settingsTimewarp.DurationTimewarp <= 0)
            return;
        _settingTimewarpCurrent = settingsTimewarp;
        _timeSinceTimeWarp = 0;
    }

    /// <summary>
    /// Restores normal speed even when no warp is running, so it also undoes a direct
    /// ChangeTimeScaleTo.
    /// </summary>
    public void StopTimeWarp()
    {
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = _fixedDTInit;
        _settingTimewarpCurrent = null;
    }

    private void DoUpdateTimeWarping()
    {
        if (_settingTimewarpCurrent == null || (_game?.IsPaused ?? false))
            return;
        // Unscaled time, because a warp that slows time to 0 would otherwise never reach its end.
        _timeSinceTimeWarp += Time.UnscaledDeltaTime;
        _timeSinceTimeWarpNormalized = _timeSinceTimeWarp / _settingTimewarpCurrent.DurationTimewarp;
        if (_timeSinceTimeWarpNormalized < 1f)
        {
            ChangeTimeScaleTo(Math.Max(_settingTimewarpCurrent.TimeScaleSinceStartWarp.Evaluate(_timeSinceTimeWarpNormalized), 0f));
            return;
        }
        StopTimeWarp();
    }
}
