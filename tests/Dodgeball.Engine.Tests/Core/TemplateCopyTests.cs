/*
 * Checks what GameObject.Instantiate does with a template: which references are turned towards the
 * copy, which stay shared, which values are cloned and which fall back to their initial state. The
 * constructor makes a live "manager" object outside the template, and BuildRigTemplate wires a Rig
 * both to it and to the template's own children, so that a copy has to tell the two apart. Other
 * tests build smaller templates for component lookup, update calls, switched-off parts, placement
 * and the registry. xUnit makes a new instance of the class for each test and disposes it
 * afterwards, so each test gets its own TestHost, which supplies the active scene and steps the
 * frames.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Tests.Mathematics;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Core;

public sealed class TemplateCopyTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when
    /// "manager" is created.
    /// </summary>
    private readonly TestHost _app = new();
    private readonly GameObject _outside;
    private readonly Marker _outsideMarker;
    private readonly SharedAsset _asset = new();

    public TemplateCopyTests()
    {
        _outside = new GameObject("manager");
        _outsideMarker = _outside.AddComponent<Marker>();
    }

    public void Dispose() => _app.Dispose();

    /// <summary>A template "rig" with a child "hand" (marker) and a grandchild "finger" (marker), wired up.</summary>
    private GameObject BuildRigTemplate()
    {
        var root = GameObject.CreateTemplate("rig");
        root.Tag = "Player";
        root.Layer = 7;
        // The children start as ordinary objects and join the template through SetParent. With
        // worldPositionStays false, the values set on them are plain local values.
        var hand = new GameObject("hand");
        hand.Transform.SetParent(root.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var handMarker = hand.AddComponent<Marker>();
        // Different values, 11 here and 12 on the finger, let a test tell which marker a reference
        // ended up at.
        handMarker.Value = 11;
        var finger = new GameObject("finger");
        finger.Transform.SetParent(hand.Transform, false);
        var fingerMarker = finger.AddComponent<Marker>();
        fingerMarker.Value = 12;

        var rig = root.AddComponent<Rig>();
        rig.Self = root;
        rig.Hand = hand.Transform;
        rig.HandMarker = handMarker;
        rig.Outside = _outside;
        rig.OutsideMarker = _outsideMarker;
        // An inner object, an outer object and a null stand side by side, so each element has to
        // be decided by itself and the null has to keep its slot.
        rig.Parts = new List<GameObject?> { hand, _outside, null, finger };
        // Finger comes before hand, the reverse of the hierarchy, so an array refilled in
        // hierarchy order would be noticed.
        rig.Markers = new Marker?[] { fingerMarker, _outsideMarker, handMarker };
        rig.Joints = new List<Transform> { finger.Transform, root.Transform };
        rig.Scores = new List<int> { 1, 2, 3 };
        rig.Levels = new[] { 4, 5 };
        rig.Settings = new RigSettings { Speed = 2.5f, Names = new List<string> { "a" }, Target = fingerMarker };
        rig.Asset = _asset;
        rig.Offset = new Vector3(1f, 2f, 3f);
        rig.Label = "rig";
        rig.Secret = 9f;
        // The counter, the "stale" entry and the callback must not reach a copy. Each differs from
        // the value a new Rig starts with, so copying one by mistake is visible.
        rig.RuntimeCounter = 5;
        rig.RuntimeCache.Add("stale");
        rig.Callback = () => { };
        return root;
    }

    [Fact]
    public void References_inside_the_copy_point_at_the_copy_and_outside_ones_are_kept()
    {
        var template = BuildRigTemplate();

        var copy = GameObject.Instantiate(template);

        // The expected objects are looked up by path in the copy's own hierarchy, not through the
        // Rig fields that are being checked.
        var rig = copy.GetComponent<Rig>()!;
        var hand = copy.Transform.Find("hand")!;
        var finger = copy.Transform.Find("hand/finger")!;
        Assert.NotSame(template, copy);
        Assert.Same(copy, rig.Self);
        Assert.Same(hand, rig.Hand);
        Assert.Same(hand.GameObject.GetComponent<Marker>(), rig.HandMarker);
        Assert.Same(_outside, rig.Outside);
        Assert.Same(_outsideMarker, rig.OutsideMarker);
        // Same order as in the template: inner elements are replaced by their counterparts, the
        // outside one is kept and the null stays third.
        Assert.Equal(new GameObject?[] { hand.GameObject, _outside, null, finger.GameObject }, rig.Parts);
        Assert.Equal(new Marker?[] { finger.GameObject.GetComponent<Marker>(), _outsideMarker, hand.GameObject.GetComponent<Marker>() }, rig.Markers);
        Assert.Equal(new[] { finger, copy.Transform }, rig.Joints);
        // The target sits one level down, inside the nested settings object, and still has to be
        // redirected to the copy's finger.
        Assert.Same(finger.GameObject.GetComponent<Marker>(), rig.Settings.Target);
        Assert.Same(_asset, rig.Asset);
        Assert.Equal((11, 12), (rig.HandMarker!.Value, rig.Settings.Target!.Value));
        Assert.Equal(new Vector3(1f, 2f, 3f), rig.Offset);
        Assert.Equal(("rig", 9f, 2.5f), (rig.Label, rig.Secret, rig.Settings.Speed));
        Assert.Equal(new[] { 1, 2, 3 }, rig.Scores);
        Assert.Equal(new[] { 4, 5 }, rig.Levels);
        Assert.Equal(("Player", 7), (copy.Tag, copy.Layer));
        Approx.Equal(new Vector3(0f, 1f, 0f), hand.LocalPosition);
        // The text was taken inside OnCopied. It shows that Self and Hand already pointed into the
        // copy, while Awake had not yet run and the copy was not yet active.
        Assert.Equal("self=True hand=True awake=0 active=False", rig.SeenWhenCopied);
    }

    [Fact]
    public void Non_serialized_fields_and_delegates_are_not_copied()
    {
        var template = BuildRigTemplate();

        var rig = GameObject.Instantiate(template).GetComponent<Rig>()!;

        Assert.Equal(0, rig.RuntimeCounter);
        // The template's list holds "fresh" and "stale" by now, so a copied or shared list would
        // have two entries.
        Assert.Equal(new[] { "fresh" }, rig.RuntimeCache);
        Assert.NotSame(template.GetComponent<Rig>()!.RuntimeCache, rig.RuntimeCache);
        Assert.Null(rig.Callback);
    }

    [Fact]
    public void Copies_are_independent_of_each_other_and_of_the_template()
    {
        var template = BuildRigTemplate();
        var original = template.GetComponent<Rig>()!;
        // Two copies are made, so that state shared between copies shows up as well as state
        // shared with the template.
        var first = GameObject.Instantiate(template).GetComponent<Rig>()!;
        var second = GameObject.Instantiate(template).GetComponent<Rig>()!;

        Assert.NotSame(original.Settings, first.Settings);
        Assert.NotSame(first.Settings, second.Settings);
        // The edits change containers and nested objects in place instead of assigning new ones.
        // If a copy had taken over only the reference, the same edit would appear in the others.
        first.Scores.Add(99);
        first.Levels[0] = 40;
        first.Markers[0] = null;
        first.Parts.Clear();
        first.Joints.RemoveAt(0);
        first.Settings.Names.Add("b");
        first.Settings.Speed = 7f;
        // Writes through a reference: it must hit the first copy's own marker, so the other two
        // still read 11.
        first.HandMarker!.Value = 100;

        foreach (var other in new[] { original, second })
        {
            Assert.Equal(new[] { 1, 2, 3 }, other.Scores);
            Assert.Equal(new[] { 4, 5 }, other.Levels);
            Assert.NotNull(other.Markers[0]);
            Assert.Equal(4, other.Parts.Count);
            Assert.Equal(2, other.Joints.Count);
            Assert.Equal(new[] { "a" }, other.Settings.Names);
            Assert.Equal(2.5f, other.Settings.Speed);
            Assert.Equal(11, other.HandMarker!.Value);
        }
    }

    [Fact]
    public void Instantiating_a_component_answers_the_copys_matching_component()
    {
        var template = GameObject.CreateTemplate("pair");
        // Two components of the same type on one object: type alone cannot pick the match. The
        // first keeps Value 0, so answering with its copy would fail the check for 2.
        var firstMarker = template.AddComponent<Marker>();
        var secondMarker = template.AddComponent<Marker>();
        secondMarker.Value = 2;
        var arm = new GameObject("arm");
        arm.Transform.SetParent(template.Transform, false);
        var armMarker = arm.AddComponent<Marker>();
        armMarker.Value = 3;

        var secondCopy = GameObject.Instantiate(secondMarker);
        // Starting from a component on a child copies from that child downwards, not from the
        // template's root, which is why the copy has no parent and lands in the active scene.
        var armCopy = GameObject.Instantiate(armMarker);

        Assert.NotSame(secondMarker, secondCopy);
        Assert.Equal(2, secondCopy.Value);
        Assert.Equal("pair", secondCopy.GameObject.Name);
        Assert.NotSame(firstMarker, secondCopy.GameObject.GetComponent<Marker>());
        // GetComponent answers the first marker, so the copy of the second one must be a different
        // object.
        Assert.NotSame(secondCopy, secondCopy.GameObject.GetComponent<Marker>());
        Assert.Equal(3, armCopy.Value);
        Assert.Equal("arm", armCopy.GameObject.Name);
        Assert.NotSame(arm, armCopy.GameObject);
        Assert.Null(armCopy.Transform.Parent);
        Assert.Same(_app.Scenes.ActiveScene, armCopy.GameObject.Scene);
    }

    [Fact]
    public void A_template_never_receives_calls_and_its_copies_do()
    {
        var template = GameObject.CreateTemplate("spinner");
        var rootProbe = template.AddComponent<UpdateProbe>();
        var part = new GameObject("part");
        // From here on the part belongs to the template, so its probe has to stay as silent as the
        // one on the root.
        part.Transform.SetParent(template.Transform, false);
        var partProbe = part.AddComponent<UpdateProbe>();
        var rig = template.AddComponent<Rig>();
        _app.App.Templates.Register("spinner", template);

        var copy = _app.App.Templates.Instantiate("spinner");
        // Three frames give the copy one Awake, one Start and three Updates, while the template's
        // probes stay at zero.
        _app.Step(3);

        foreach (var probe in new[] { rootProbe, partProbe })
            Assert.Equal((0, 0, 0, 0), (probe.AwakeCount, probe.EnableCount, probe.StartCount, probe.UpdateCount));
        Assert.Equal(0, rig.AwakeCount);
        Assert.True(template.IsTemplate);
        Assert.Null(template.Scene);
        // The part was created as an ordinary object, yet inside a template it belongs to no
        // scene.
        Assert.Null(part.Scene);
        Assert.False(copy.IsTemplate);
        Assert.Same(_app.Scenes.ActiveScene, copy.Scene);
        // Looking up the name finds the live copy, although the template was created under the
        // same name.
        Assert.Same(copy, GameObject.Find("spinner"));
        var copyProbe = copy.GetComponent<UpdateProbe>()!;
        var copyPart = copy.Transform.Find("part")!.GameObject.GetComponent<UpdateProbe>()!;
        Assert.Equal((1, 1, 3), (copyProbe.AwakeCount, copyProbe.StartCount, copyProbe.UpdateCount));
        Assert.Equal((1, 1, 3), (copyPart.AwakeCount, copyPart.StartCount, copyPart.UpdateCount));
        Assert.Equal(1, copy.GetComponent<Rig>()!.AwakeCount);
    }

    [Fact]
    public void A_copy_keeps_inactive_and_disabled_parts_switched_off()
    {
        var template = GameObject.CreateTemplate("lamp");
        var bulb = new GameObject("bulb");
        bulb.Transform.SetParent(template.Transform, false);
        // Switched off before the probe is added, so the template's probe never sits on an active
        // object.
        bulb.SetActive(false);
        bulb.AddComponent<UpdateProbe>();
        template.AddComponent<UpdateProbe>().Enabled = false;

        var copy = GameObject.Instantiate(template);
        _app.Step(2);

        var copyBulb = copy.Transform.Find("bulb")!.GameObject;
        Assert.False(copyBulb.ActiveSelf);
        Assert.Equal(0, copyBulb.GetComponent<UpdateProbe>()!.AwakeCount);
        var switchedOff = copy.GetComponent<UpdateProbe>()!;
        Assert.False(switchedOff.Enabled);
        // AwakeCount is not checked here: for a disabled component on an active object the test
        // only requires that Start and Update stay away.
        Assert.Equal((0, 0), (switchedOff.StartCount, switchedOff.UpdateCount));
    }

    [Fact]
    public void Copies_are_placed_under_a_parent_or_at_a_world_placement()
    {
        var template = GameObject.CreateTemplate("crate");
        template.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var holder = new GameObject("holder").Transform;
        holder.Position = new Vector3(10f, 0f, 0f);
        // A quarter turn about Y carries the holder's local +Z to world +X, which makes a mix-up
        // of local and world placement visible.
        holder.Rotation = QuaternionMath.Euler(0f, 90f, 0f);

        var underParent = GameObject.Instantiate(template, holder);
        // Position and rotation passed along with a parent are world values, so neither the
        // holder's offset and turn nor the template's own offset may be added to them.
        var atPlace = GameObject.Instantiate(template, new Vector3(1f, 2f, 3f), QuaternionMath.Euler(0f, 45f, 0f), holder);

        Assert.Same(holder, underParent.Transform.Parent);
        Approx.Equal(new Vector3(0f, 0f, 1f), underParent.Transform.LocalPosition);
        // The template's local offset (0, 0, 1) is turned to (1, 0, 0) and added to the holder's x
        // of 10, giving 11.
        Approx.Equal(new Vector3(11f, 0f, 0f), underParent.Transform.Position);
        Approx.Equal(new Vector3(1f, 2f, 3f), atPlace.Transform.Position);
        Approx.SameRotation(QuaternionMath.Euler(0f, 45f, 0f), atPlace.Transform.Rotation);
        Assert.Equal(2, holder.ChildCount);
    }

    [Fact]
    public void The_registry_takes_only_templates_and_each_name_once()
    {
        var registry = _app.App.Templates;
        registry.Register("box", GameObject.CreateTemplate("box"));

        // The name decides, not the object: a different template under a used name is refused too.
        Assert.Throws<ArgumentException>(() => registry.Register("box", GameObject.CreateTemplate("other")));
        Assert.Throws<ArgumentException>(() => registry.Register("live", new GameObject("live")));
        Assert.Throws<KeyNotFoundException>(() => registry.Get("missing"));
        // The refused second registration must not have removed the first.
        Assert.True(registry.Contains("box"));
    }
}
