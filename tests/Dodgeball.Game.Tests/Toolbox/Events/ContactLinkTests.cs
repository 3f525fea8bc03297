/*
 * Checks how physics contacts reach game code through two link components. A ColliderLink reports
 * to the game manager under the name of its owner, while a TriggerLink calls the delegates it was
 * given and can be narrowed to one target object. Two tests let balls fall in a stepped physics
 * world, which needs the objects placed before the steps run; the other two call the links
 * directly, without physics. Results are gathered as strings, so both content and order can be
 * compared.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Toolbox.Events;
using Dodgeball.Toolbox.Tools;

namespace Dodgeball.Game.Tests.Toolbox.Events;

public sealed class ContactLinkTests
{
    [Fact]
    public void A_collider_link_passes_its_contacts_to_the_game_frame_with_its_owner()
    {
        using var app = new ToolboxApp(withPhysics: true);
        var game = app.Core!.GameObject.AddComponent<RecordingGameManager>();
        app.Core.GameManagerSpecific = game;
        app.StepUntilLoaded();

        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0, 1, 0);
        var zoneBox = zone.AddComponent<BoxCollider>();
        // The zone spans y 0.75 to 1.25, so a ball of radius 0.2 falling from y 2 overlaps it
        // while its centre is between about 1.45 and 0.55.
        zoneBox.Size = new Vector3(2, 0.5f, 2);
        zoneBox.IsTrigger = true;
        var zoneLink = zone.AddComponent<ColliderLink>();
        zoneLink.Owner = new GameObject("Goal").AddComponent<TestThing>();

        var floor = RagdollFigure.Floor();
        floor.AddComponent<ColliderLink>().Owner = new GameObject("Court").AddComponent<TestThing>();

        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        ball.AddComponent<Rigidbody>();

        app.Step(90);

        // The test never assigns colliderLinked; the link has picked up the collider of its own
        // object.
        Assert.Same(zoneBox, zoneLink.colliderLinked);
        Assert.Equal("trigger enter Goal by Ball", game.Contacts[0]);
        Assert.Contains("trigger stay Goal by Ball", game.Contacts);
        // Exactly one match is required, so a collision reported again while the ball lies on the
        // floor would fail here.
        Assert.Single(game.Contacts, c => c == "collision Court by Ball");
        Assert.True(game.Contacts.IndexOf("collision Court by Ball") > game.Contacts.LastIndexOf("trigger stay Goal by Ball"));
    }

    [Fact]
    public void A_collider_link_names_its_owner_and_path()
    {
        var hero = new GameObject("Hero");
        var body = new GameObject("Body");
        body.Transform.SetParent(hero.Transform, false);
        var link = body.AddComponent<ColliderLink>();
        Assert.Equal("[ColLink] OWNER NOT SET! me: /Hero/Body", link.ToString());
        link.Owner = hero.AddComponent<TestThing>();
        Assert.Equal("[ColLink] Owner: Hero (col: /Hero/Body)", link.ToString());
    }

    [Fact]
    public void A_trigger_link_with_a_target_ignores_every_other_object()
    {
        var link = new GameObject("Link").AddComponent<TriggerLink>();
        var target = new GameObject("Seven").AddComponent<SphereCollider>();
        var other = new GameObject("Eight").AddComponent<SphereCollider>();
        var heard = new List<string>();
        link.SetTrigger(
            (id, c) => heard.Add("enter " + id + " " + c.GameObject.Name),
            (id, c) => heard.Add("stay " + c.GameObject.Name),
            (id, c) => heard.Add("exit " + c.GameObject.Name));

        link.OnTriggerEnter(other);
        // Until now the link had no target and passed on the other object's enter. From here the
        // id must match, so the next enter and stay of that object leave no entry.
        link.SetTarget(ObjectId.Of(target.GameObject));
        link.OnTriggerEnter(other);
        link.OnTriggerStay(other);
        link.OnTriggerEnter(target);
        link.OnTriggerExit(target);

        Assert.Equal(new[] { "enter " + link.Id + " Eight", "enter " + link.Id + " Seven", "exit Seven" }, heard);
        Assert.Equal(ObjectId.Of(link.GameObject), link.Id);
        Assert.NotEqual(ObjectId.Of(target.GameObject), ObjectId.Of(other.GameObject));
    }

    [Fact]
    public void A_trigger_link_passes_collisions_of_its_target()
    {
        using var app = new ToolboxApp(withCore: false, withPhysics: true);
        var floor = RagdollFigure.Floor();
        var link = floor.AddComponent<TriggerLink>();
        var heard = new List<string>();
        link.SetCollision((int id, in Collision c) => heard.Add("enter " + c.GameObject.Name), null, null);

        GameObject Ball(string name, float x)
        {
            var ball = new GameObject(name);
            ball.Transform.Position = new Vector3(x, 1, 0);
            ball.AddComponent<SphereCollider>().Radius = 0.2f;
            ball.AddComponent<Rigidbody>();
            return ball;
        }

        // The balls fall four units apart onto the same floor, so they can't touch each other and
        // the target id is what tells them apart.
        var wanted = Ball("Wanted", -2);
        Ball("Ignored", 2);
        link.SetTarget(ObjectId.Of(wanted));
        app.Step(60);

        Assert.Equal(new[] { "enter Wanted" }, heard);
    }
}
