using Dodgeball.Analytics.Configuration;
using Dodgeball.Analytics.Events;
using Dodgeball.Analytics.Metrics.AdEvents;
using Dodgeball.Engine.Core;

namespace Dodgeball.Analytics.Ads;

/// <summary>
/// Shows the simulated rewarded ad: one window at a time, whose close calls back the requester.
/// The video player and the window template are set with the game's data; without them it makes
/// its own.
/// </summary>
public sealed class FakeAdManager : Component
{
    public const string NotInitMessage = "You need to call init before showing an ad";

    /// <summary>The Android store's link scheme; the package name comes from the publishing configuration.</summary>
    public const string StoreLinkPrefix = "market://details?id=";

    [ThreadStatic] private static FakeAdManager? _instance;

    public GameObject? windowTemplate;
    public AdVideoPlayer? player;

    /// <summary>The game's store page; empty: made from the package name of the publishing configuration.</summary>
    public string storeLink = "";

    [NonSerialized] private FakeAdWindow? _fakeAdInstance;
    [NonSerialized] private Action? _callback;
    [NonSerialized] private Action? _onAdWatched;
    [NonSerialized] private EventManager? _eventManager;
    [NonSerialized] private AdsEventStrategy? _adsEventStrategy;
    private bool _isWatching;

    /// <summary>The first manager created (while it lives).</summary>
    public static FakeAdManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public bool IsWatching => _isWatching;

    /// <summary>The ad window on screen, or null.</summary>
    public FakeAdWindow? CurrentWindow => _fakeAdInstance;

    protected override void Awake()
    {
        if (Instance == null)
            _instance = this;
    }

    /// <summary>The services the ad reports to: the event manager and the ad-event strategy.</summary>
    public void Init(EventManager eventManager, AdsEventStrategy adsEventStrategy)
    {
        _eventManager = Precondition.CheckNotNull(eventManager);
        _adsEventStrategy = Precondition.CheckNotNull(adsEventStrategy);
        if (player == null)
            player = GetComponent<AdVideoPlayer>() ?? GameObject.AddComponent<AdVideoPlayer>();
        player.clip ??= new AdVideoClip();
    }

    /// <summary>Shows an ad and calls <paramref name="callback"/> once it has been watched; ignored while one is on screen.</summary>
    public void ShowAd(Action? callback)
    {
        if (_isWatching || (_fakeAdInstance != null && !_fakeAdInstance.IsDestroyed))
            return;
        if (_eventManager == null || _adsEventStrategy == null || player == null)
            throw new InvalidOperationException(NotInitMessage);
        _callback = callback;
        windowTemplate ??= FakeAdWindowTemplate.Create();
        var window = GameObject.Instantiate(windowTemplate).GetComponent<FakeAdWindow>()
            ?? throw new InvalidOperationException("The ad window template has no " + nameof(FakeAdWindow));
        window.storeLink = StoreLink();
        _fakeAdInstance = window;
        _onAdWatched ??= AdWatched;
        window.Init(player, _onAdWatched, _eventManager, _adsEventStrategy);
        _isWatching = true;
    }

    private void AdWatched()
    {
        _isWatching = false;
        _fakeAdInstance = null;
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    private string StoreLink()
    {
        if (storeLink.Length > 0)
            return storeLink;
        var config = Frame.Data.CoreData.Instance?.publishingConfig;
        return config == null ? "" : StoreLinkPrefix + config.GetSetting(PropertiesEnum.AndroidPackageName);
    }
}
