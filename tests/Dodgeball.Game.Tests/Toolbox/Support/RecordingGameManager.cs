/*
 * Notes each contact callback as a line of text in Contacts, in the order of arrival, so that a
 * test can compare the list with what it expects. The other overrides satisfy the base class and
 * do no work: no UI or camera manager, a new-game coroutine that ends at once, and a single level.
 */
using System.Collections;
using Dodgeball.Engine.Physics;
using Dodgeball.Frame.Core;
using Dodgeball.Presentation.Camera;
using Dodgeball.Presentation.Screens;
using Dodgeball.Toolbox.Events;

namespace Dodgeball.Game.Tests.Toolbox.Support;

/// <summary>A game manager that only writes down the contacts the game frame passes on.</summary>
public sealed class RecordingGameManager : BaseGameManager
{
    public List<string> Contacts { get; } = new();

    public override BaseUIManager GetUIManager() => null!;
    public override BaseCameraManager GetCameraManager() => null!;
    public override IEnumerator ctrn_NewGame() { yield break; }
    public override int GetNbMaxLevel() => 1;
    public override void DoUpdate() { }
    public override void DoLateUpdate() { }

    public override bool OnFinalTriggerEnter(ColliderLink colLinkTrigger_, Collider other)
    {
        // A null owner leaves its name empty in the line instead of throwing; the other collider
        // has to exist.
        Contacts.Add("trigger enter " + colLinkTrigger_.Owner?.GameObject.Name + " by " + other.GameObject.Name);
        return true;
    }

    public override bool OnFinalTriggerStay(ColliderLink colLinkTrigger_, Collider other)
    {
        Contacts.Add("trigger stay " + colLinkTrigger_.Owner?.GameObject.Name + " by " + other.GameObject.Name);
        return true;
    }

    public override bool OnFinalCollisionEnter(ColliderLink colLink_, in Collision collision)
    {
        Contacts.Add("collision " + colLink_.Owner?.GameObject.Name + " by " + collision.GameObject.Name);
        return true;
    }
}
