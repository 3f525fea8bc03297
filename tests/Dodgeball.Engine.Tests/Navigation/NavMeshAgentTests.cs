/*
 * Checks how a NavMeshAgent picks the mesh, start point and areas for a path query, and how long
 * an active mesh lives. An agent uses its own Mesh if one is set and otherwise NavMesh.Active,
 * which exists only while an application is running. Tests that set the active mesh therefore
 * create a host or application first and dispose of it at the end, so that nothing leaks into the
 * test that expects none.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Navigation;
using Dodgeball.Engine.Runtime;
using Dodgeball.TestSupport;
using static Dodgeball.Engine.Tests.Navigation.NavTestKit;

namespace Dodgeball.Engine.Tests.Navigation;

public sealed class NavMeshAgentTests
{
    /// <summary>
    /// Puts an agent on a bare template object, which works with or without a running application.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 position)
    {
        var body = GameObject.CreateTemplate("enemy");
        body.Transform.Position = position;
        return body.AddComponent<NavMeshAgent>();
    }

    [Fact]
    public void Agent_asks_its_mesh_for_a_path_from_where_it_stands_over_its_areas()
    {
        var mesh = Scenario("strip").Build();
        var agent = Agent(new Vector3(-2, 0, -6));
        agent.Mesh = mesh;
        var path = new NavMeshPath();

        Assert.True(agent.CalculatePath(At(-2, 6), path));
        // Two corners mean a straight line: with its initial mask the agent may cross the strip.
        Assert.Equal(2, path.CornerCount);

        agent.AreaMask = NavMesh.GetAreaMask(NavMesh.WalkableArea);
        Assert.True(agent.CalculatePath(At(-2, 6), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.CornerCount > 2, "The agent may not cross area 2 and goes round it.");
        Assert.Equal(At(-2, -6), path.Corners[0]);
        // Calculating a path only asks a question; the agent must not have moved.
        Assert.Equal(new Vector3(-2, 0, -6), agent.Transform.Position);
    }

    [Fact]
    public void Agent_without_a_mesh_of_its_own_uses_the_active_one_of_its_application()
    {
        // The host has to come first, because setting the active mesh throws without an
        // application.
        using var host = new TestHost();
        var agent = Agent(new Vector3(-3, 0, -3));
        var path = new NavMeshPath();
        // With neither its own mesh nor an active one, the query fails and marks the path invalid
        // instead of throwing.
        Assert.False(agent.CalculatePath(At(-3, 3), path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);

        NavMesh.Active = Scenario("box").Build();
        Assert.True(agent.CalculatePath(At(-3, 3), path));
        Assert.Equal(new[] { At(-3, -3), At(-3, 3) }, path.Corners.ToArray());
    }

    [Fact]
    public void Without_an_application_there_is_no_active_mesh_to_set()
    {
        // Reading is harmless without an application and gives null; only setting throws.
        Assert.Null(NavMesh.Active);
        Assert.Throws<InvalidOperationException>(() => NavMesh.Active = Scenario("box").Build());
    }

    [Fact]
    public void The_active_mesh_belongs_to_the_application_that_set_it_and_the_next_one_starts_without()
    {
        var mesh = Scenario("box").Build();
        using (new Application(new NullPlatform(), new ApplicationOptions()))
        {
            NavMesh.Active = mesh;
            Assert.Same(mesh, NavMesh.Active);
        }

        using var next = new Application(new NullPlatform(), new ApplicationOptions());
        // Disposing of the first application dropped its active mesh, but the mesh object itself
        // stays usable and can be set again.
        Assert.Null(NavMesh.Active);
        NavMesh.Active = mesh;
        Assert.Same(mesh, NavMesh.Active);
    }
}
