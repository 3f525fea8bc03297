using System.Collections;
using System.Globalization;
using Dodgeball.Analytics.Events;
using Dodgeball.Analytics.Metrics.AdEvents;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Widgets;

namespace Dodgeball.Analytics.Ads;

/// <summary>
/// The simulated rewarded ad on screen: the video with a countdown of the seconds left; the close
/// button shows one second after the countdown reaches 0, so the ad cannot be closed earlier.
/// </summary>
public sealed class FakeAdWindow : Window
{
    public const string RewardedAdRequest = "rewarded_ad_request";
    public const string RewardedAdSeen = "rewarded_ad_seen";
    public const float CloseDelaySeconds = 1f;
    public const string StoreLogPrefix = "[FakeAdWindow] Open store page: ";

    // One wait object serves every window.
    private static readonly WaitForSeconds _closeDelay = new(CloseDelaySeconds);

    public Text? timerText;
    public Button? redirectionButton;
    public Button? closeButton;

    /// <summary>The close button with its backdrop, hidden until the ad may be closed.</summary>
    public GameObject? closeButtonArea;

    public AdVideoView? videoView;
    public string storeLink = "";

    [NonSerialized] private AdVideoPlayer? _player;
    [NonSerialized] private Action? _callback;
    [NonSerialized] private EventManager? _eventManager;
    [NonSerialized] private AdsEventStrategy? _adsEventStrategy;
    [NonSerialized] private Action? _onClose;
    [NonSerialized] private Action? _onRedirect;
    [NonSerialized] private Routine? _videoRoutine;
    private int _countdown = -1;
    private bool _isClosed;

    /// <summary>The whole seconds of video left, as shown.</summary>
    public int Countdown => _countdown;

    public bool IsClosed => _isClosed;

    public bool IsCloseButtonShown => closeButtonArea != null && closeButtonArea.ActiveSelf;

    public bool IsCountdownShown => timerText != null && timerText.GameObject.ActiveSelf;

    /// <summary>Starts the ad: the video plays, and <paramref name="callback"/> runs once the ad is closed.</summary>
    public void Init(AdVideoPlayer player, Action callback, EventManager eventManager, AdsEventStrategy adsEventStrategy)
    {
        _player = Precondition.CheckNotNull(player);
        _callback = Precondition.CheckNotNull(callback);
        _eventManager = Precondition.CheckNotNull(eventManager);
        _adsEventStrategy = Precondition.CheckNotNull(adsEventStrategy);
        if (videoView != null)
            videoView.player = player;
        _videoRoutine = StartRoutine(PlayVideo());
    }

    public override void SetListeners()
    {
        base.SetListeners();
        _onClose ??= Close;
        _onRedirect ??= OpenStorePage;
        closeButton?.OnClick.AddListener(_onClose);
        redirectionButton?.OnClick.AddListener(_onRedirect);
    }

    public override void CancelListeners()
    {
        if (_onClose != null)
            closeButton?.OnClick.RemoveListener(_onClose);
        if (_onRedirect != null)
            redirectionButton?.OnClick.RemoveListener(_onRedirect);
    }

    /// <summary>Opens the game's page in the app store.</summary>
    public void OpenStorePage() => Log.Info(StoreLogPrefix + storeLink);

    /// <summary>The ad was watched: reports it, stops the video, calls back, and closes the window, once.</summary>
    public void Close()
    {
        if (_isClosed)
            return;
        _isClosed = true;
        _adsEventStrategy!.SendAdEventIfAppropriate(AdType.Rewarded);
        _eventManager!.SendGenericActionEvent(RewardedAdSeen, null);
        StopRoutine(_videoRoutine);
        _player!.Stop();
        _callback!.Invoke();
        TweenWindowIn();
    }

    private IEnumerator PlayVideo()
    {
        _eventManager!.SendGenericActionEvent(RewardedAdRequest, null);
        var player = _player!;
        player.Play();
        closeButtonArea?.SetActive(false);
        ShowCountdown((int)player.Length);
        yield return null;
        while (true)
        {
            if (_countdown <= 0)
            {
                yield return _closeDelay;
                timerText?.GameObject.SetActive(false);
                closeButtonArea?.SetActive(true);
                yield break;
            }

            ShowCountdown((int)(player.Length - player.PlayPosition));
            yield return null;
        }
    }

    private void ShowCountdown(int seconds)
    {
        // The label changes once a second, not every frame.
        if (seconds != _countdown && timerText != null)
            timerText.Content = seconds.ToString(CultureInfo.InvariantCulture);
        _countdown = seconds;
        timerText?.GameObject.SetActive(true);
    }
}
