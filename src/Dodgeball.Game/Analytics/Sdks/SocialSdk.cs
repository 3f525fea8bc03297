using Dodgeball.Engine.Logging;

namespace Dodgeball.Analytics.Sdks;

/// <summary>
/// Our layer in place of the social SDK: initialisation and app activation, the only calls the game
/// makes. It keeps what it was asked, for tests and the in-game console.
/// </summary>
public static class SocialSdk
{
    [ThreadStatic] private static bool _isInitialized;
    [ThreadStatic] private static int _activations;

    public static bool IsInitialized => _isInitialized;

    /// <summary>How many app activations were reported in this run.</summary>
    public static int ActivationCount => _activations;

    public static void Init(Action? onInitComplete)
    {
        _isInitialized = true;
        Log.Info("[SocialSdk] Initialised");
        onInitComplete?.Invoke();
    }

    public static void ActivateApp()
    {
        _activations++;
        Log.Info("[SocialSdk] App activated");
    }

    /// <summary>The game's start of the SDK: activate when ready, otherwise initialise and activate once done.</summary>
    public static void StartAndActivate()
    {
        if (_isInitialized)
            ActivateApp();
        else
            Init(ActivateApp);
    }

    /// <summary>Forgets the run, for tests.</summary>
    public static void ResetForTests()
    {
        _isInitialized = false;
        _activations = 0;
    }
}
