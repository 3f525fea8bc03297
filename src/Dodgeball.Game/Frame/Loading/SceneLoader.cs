/*
 * Runs the loading screen as one routine begun in Start. The gauge covers 0.05 to 0.5 while build
 * scene 1 loads and 0.5 to 1 while the core's Loader counts its steps; the alpha then follows the
 * fade curve. Game has to be assigned from outside, because the routine waits for it between the
 * two halves.
 */
using System.Collections;
using Dodgeball.Analytics.Sdks;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Scenes;
using Dodgeball.Engine.Timing;
using Dodgeball.Frame.Core;
using Dodgeball.Progress.Saves;

namespace Dodgeball.Frame.Loading;

/// <summary>
/// The component of the optional loading scene "Loader": it loads the main scene (build scene 1)
/// beside itself, follows the core's loader until start-up is done, fades out and unloads its scene.
/// </summary>
public sealed class SceneLoader : Component
{
    public const float TimeFadeOut = 0.33f;
    public const string nameSceneLoader = "Loader";

    [ThreadStatic] private static SceneLoader? _instance;
    /// <summary>
    /// Static, so it outlives the component: a second visit to the loading scene on this thread
    /// does not start the SDK again.
    /// </summary>
    [ThreadStatic] private static bool _hasDoneFirstSceneLoad;

    public AnimationCurve curveFadeOut = AnimationCurve.Linear(0, 1, 1, 0);
    public Transform? imgLoadingRotate;

    public static SceneLoader? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public bool IsLoadingScene { get; set; }
    public CoreGameManager? Game { get; set; }

    /// <summary>The gauge's fill fraction.</summary>
    public float GaugeFill { get; private set; }

    /// <summary>The loading screen's alpha.</summary>
    public float ScreenAlpha { get; private set; } = 1f;

    public bool IsShown { get; private set; } = true;

    /// <summary>Whether the social SDK has been started in this run.</summary>
    public static bool HasDoneFirstSceneLoad => _hasDoneFirstSceneLoad;

    protected override void Start()
    {
        _instance = this;
        Time.TargetFrameRate = 60;
        if (!_hasDoneFirstSceneLoad)
        {
            InitExternalSDK();
            _hasDoneFirstSceneLoad = true;
        }
        if (!SaveManager.HasDoneFirstLoading)
            SaveManager.HasDoneFirstLoading = true;
        StartRoutine(LoadingRoutine());
    }

    private IEnumerator LoadingRoutine()
    {
        IsLoadingScene = true;
        GaugeFill = 0.05f;
        yield return null;

        // Additive mode keeps this scene, and the routine running in it, alive during the load.
        var load = SceneManager.LoadSceneAsync(1, LoadSceneMode.Additive);
        while (!load.IsDone)
        {
            // A load that is half done shows 0.05 + 0.45 * 0.5 = 0.275.
            ShowProgress(Mathf.Lerp(0.05f, 0.5f, load.Progress));
            yield return null;
        }

        // There is no time limit here: the screen stays up until Game is set.
        while (Game == null)
            yield return null;

        // A core without a Loader counts as ready. Loader progress of 0.5 shows as 0.75.
        while (Game.Loader != null && Game.Loader.IsLoading)
        {
            ShowProgress(Mathf.Lerp(0.5f, 1f, Game.Loader.Progress));
            yield return null;
        }

        ShowProgress(1f);
        var start = Time.RealtimeSinceStartup;
        // Real time keeps the fade going whatever the time scale is; with the default curve, alpha
        // is 0.5 after 0.165 s.
        while (Time.RealtimeSinceStartup - start < TimeFadeOut)
        {
            ScreenAlpha = curveFadeOut.Evaluate((Time.RealtimeSinceStartup - start) / TimeFadeOut);
            yield return null;
        }
        // The last pass of the loop falls short of the curve's end, so the alpha is set to exactly
        // 0.
        ScreenAlpha = 0f;
        IsLoadingScene = false;
        SceneManager.UnloadSceneAsync(nameSceneLoader);
    }

    public void ShowProgress(float progress)
    {
        if (imgLoadingRotate != null)
            imgLoadingRotate.Rotate(new System.Numerics.Vector3(0, 0, 4f * Time.DeltaTime));
        GaugeFill = progress;
    }

    public void Show() => IsShown = true;

    public void Hide() => IsShown = false;

    /// <summary>The social SDK's app activation.</summary>
    public void InitExternalSDK() => SocialSdk.StartAndActivate();
}
