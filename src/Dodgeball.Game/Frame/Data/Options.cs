using Dodgeball.Engine.Core;
using Dodgeball.Presentation.Texts;
using Dodgeball.Toolbox.Things;

namespace Dodgeball.Frame.Data;

/// <summary>
/// The run's switches. One live object is kept for the whole run, across scene reloads; a release
/// build forces the switches that must never ship on.
/// </summary>
public sealed class Options : BaseThing
{
    [ThreadStatic] private static Options? _instance;

    public bool isRelease;
    public int SaveVersion;
    public bool isUseSaveManager;
    public bool isUseQuests = true;
    public bool isUseFixedSeed;
    public int seed = 30;
    public bool isShowGADebug;
    public bool isShowPoolsDebug;
    public bool isVideoTrailerON;
    public int layerColTriggerInfos = -1;
    public bool isShowEditorDebug;
    public bool isForceLang = true;
    public SystemLanguage languageForced = SystemLanguage.French;
    public bool isPlayEffect = true;
    public int CriticalFpsLimit;

    /// <summary>The live options, once a copy has been made from the template and initialised.</summary>
    public static Options? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public override void Init()
    {
        base.Init();
        if (GameObject.Transform.Parent == null && GameObject.Scene != null)
            GameObject.DontDestroyOnLoad(GameObject);
        _instance = this;
        if (!isRelease)
            return;
        isUseFixedSeed = false;
        isShowGADebug = false;
        isShowPoolsDebug = false;
        isVideoTrailerON = false;
        isShowEditorDebug = false;
        isForceLang = false;
        isUseSaveManager = true;
        layerColTriggerInfos = -1;
        isPlayEffect = true;
    }
}
