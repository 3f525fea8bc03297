/*
 * Checks the order of the renderer list when objects are destroyed or components are switched off
 * and on. Each test registers named renderers in a known order, changes some of them, and compares
 * the names read back from the host as one string.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Rendering;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Rendering;

/// <summary>The drawn renderers stay in the order they came in, whichever of them go and in what order.</summary>
public sealed class RendererRegistryTests
{
    [Theory]
    [InlineData("a", "b c")]
    [InlineData("b", "a a1 a2 c")]
    [InlineData("a1", "a a2 b c")]
    [InlineData("c", "a a1 a2 b")]
    public void Destroying_a_subtree_keeps_the_others_in_order(string destroyed, string expected)
    {
        using var host = new TestHost();
        var objects = new Dictionary<string, GameObject>();
        foreach (var name in new[] { "a", "a1", "a2", "b", "c" })
        {
            var obj = new GameObject(name);
            obj.AddComponent<MeshRenderer>();
            objects[name] = obj;
        }
        // Parenting comes after all five have registered, so a, a1 and a2 form a subtree without
        // changing the list order. Destroying a must therefore remove three entries together.
        objects["a1"].Transform.SetParent(objects["a"].Transform, false);
        objects["a2"].Transform.SetParent(objects["a"].Transform, false);
        host.Step();

        GameObject.Destroy(objects[destroyed]);
        // Destruction is carried out during a frame, so the list is read only after this step.
        host.Step();

        Assert.Equal(expected, Names(host));
    }

    [Fact]
    public void A_renderer_switched_off_and_on_goes_to_the_end()
    {
        using var host = new TestHost();
        var renderers = new List<MeshRenderer>();
        foreach (var name in new[] { "a", "b", "c" })
            renderers.Add(new GameObject(name).AddComponent<MeshRenderer>());
        host.Step();

        // Switching a renderer takes effect at once, with no step between the change and the
        // check. Switching it on registers it anew, behind c, and does not give back its old
        // place.
        renderers[1].Enabled = false;
        Assert.Equal("a c", Names(host));
        renderers[1].Enabled = true;
        Assert.Equal("a c b", Names(host));
    }

    private static string Names(TestHost host)
    {
        var names = new List<string>();
        foreach (var renderer in host.App.Rendering.MeshRenderers)
            names.Add(renderer.GameObject.Name);
        return string.Join(' ', names);
    }
}
