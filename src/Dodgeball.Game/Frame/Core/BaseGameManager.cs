/*
 * Gives the core one base type through which it loads, updates, pauses and restarts a game. A
 * subclass must supply the managers, the new-game routine, the level count and the two per-frame
 * updates; the other hooks have neutral defaults. coroutineLoadAtStart stores the core, and the
 * contact hooks depend on it: through ContactHook they answer false until it is set, and
 * afterwards whether the core counts the game as running.
 */
using System.Collections;
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Timing;
using Dodgeball.Frame.Data;
using Dodgeball.Frame.Tutorials;
using Dodgeball.Presentation.Camera;
using Dodgeball.Presentation.Screens;
using Dodgeball.Toolbox.Events;
using Dodgeball.Toolbox.Tools;

namespace Dodgeball.Frame.Core;

/// <summary>
/// The contract between the core and a game's own manager: the core only ever calls the game
/// through these operations, so it knows nothing of the game itself.
/// </summary>
public abstract class BaseGameManager : Component
{
    /// <summary>
    /// Null until coroutineLoadAtStart has run its first step.
    /// </summary>
    public CoreGameManager? GameCore;
    /// <summary>
    /// Layer whose contacts ContactHook logs; zero or less logs nothing.
    /// </summary>
    protected int _layerToDebug = -1;

    /// <summary>
    /// The last condition that the core's own IsGameRunning tests, so an override can stop the game
    /// only when nothing else already has.
    /// </summary>
    public virtual bool IsGameRunning => true;

    public abstract BaseUIManager GetUIManager();

    public abstract BaseCameraManager GetCameraManager();

    /// <summary>
    /// An override has to run this one too, or GameCore stays null and the contact hooks keep
    /// answering false. As an iterator it does nothing until the routine is advanced.
    /// </summary>
    public virtual IEnumerator coroutineLoadAtStart(CoreGameManager gameCore_)
    {
        Log.Info("[BaseGameManager] ***** LOAD AT START ***** FRAME: " + Time.FrameCount);
        GameCore = gameCore_;
        var options = Options.Instance;
        // The pattern also fails on null, so without options, or in a release, contact logging
        // stays off.
        if (options is { isRelease: false })
            _layerToDebug = options.layerColTriggerInfos;
        yield return null;
    }

    public abstract IEnumerator ctrn_NewGame();

    public virtual void InitOffline() { }

    public abstract int GetNbMaxLevel();

    public abstract void DoUpdate();

    public abstract void DoLateUpdate();

    public virtual void DoFixedUpdate() { }

    public virtual void TogglePause(bool isPaused) { }

    /// <summary>
    /// By default a closed tutorial lifts the pause and leaves the time scale as it is.
    /// </summary>
    public virtual void OnTutorialHide(InfoTutorial iTutoShown_, bool isChain_) => GameCore?.TogglePause(false, false);

    public virtual void CompletedLevel() { }

    public virtual void FailedLevel() { }

    public virtual bool OnFinalTriggerEnter2D(ColliderLink colLinkTrigger_, Collider other) =>
        ContactHook("OnFinalTriggerEnter2D", "->ColLinkTrigger_: ", "\n->Other:", colLinkTrigger_, other);

    public virtual bool OnFinalTriggerEnter(ColliderLink colLinkTrigger_, Collider other) =>
        ContactHook("OnFinalTriggerEnter", "->ColLinkTrigger_: ", "\n->Other:", colLinkTrigger_, other);

    public virtual bool OnFinalTriggerStay(ColliderLink colLinkTrigger_, Collider other) =>
        ContactHook("OnFinalTriggerStay", "->ColLinkTrigger_: ", "\n->Other:", colLinkTrigger_, other);

    /// <summary>
    /// Hands on just the other collider; an override that needs more of the contact must read it
    /// from the collision itself.
    /// </summary>
    public virtual bool OnFinalCollisionEnter(ColliderLink colLink_, in Collision collision) =>
        ContactHook("OnFinalCollisionEnter", "->colLink_: ", "\n->collisionOther_:", colLink_, collision.Collider);

    public virtual void OnRealGameStarts() { }

    public virtual bool IsShowQuest => true;

    public virtual bool IsInGameTutoActive => false;

    /// <summary>
    /// The default ignores what is set, so a game that tracks this must override both accessors.
    /// </summary>
    public virtual bool IsPlayerPlaying
    {
        get => true;
        set { }
    }

    public virtual Vector3 PosChar => Vector3.Zero;

    /// <summary>
    /// The shared answer of the contact hooks: true means that the contact counts because the game
    /// is running. The log entry is a side effect, written when either object lies on the debugged
    /// layer.
    /// </summary>
    private bool ContactHook(string heading, string linkLabel, string otherLabel, ColliderLink link, Collider? other)
    {
        if (GameCore == null)
            return false;
        if (_layerToDebug > 0 && (link.GameObject.Layer == _layerToDebug || (other != null && other.GameObject.Layer == _layerToDebug)))
        {
            var otherName = other != null ? other.GameObject.Name : "null";
            var otherLayer = other != null ? other.GameObject.Layer.ToString() : "-";
            var otherPath = other != null ? GameObjTool.GetPath(other.Transform) : "";
            Log.Info("[BaseGameManager] " + heading + " \n" + linkLabel + link.GameObject.Name + " (" + link.GameObject.Layer + ") at: "
                + GameObjTool.GetPath(link.Transform) + otherLabel + otherName + " (" + otherLayer + ") at: " + otherPath);
        }
        // Reading this also rewrites the core's StoppedAt.
        return GameCore.IsGameRunning;
    }
}
