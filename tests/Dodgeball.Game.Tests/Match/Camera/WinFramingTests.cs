using System.Numerics;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Game.Tests.Match.World;

namespace Dodgeball.Game.Tests.Match.Camera;

/// <summary>The win view, in the real game: the winner's upper body with the stands behind, not its legs.</summary>
public sealed class WinFramingTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "dodgeball-win-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Theory]
    // The court's middle and its near corners, where the camera comes closest to the walls.
    [InlineData("Level 01", 0f, 0f)]
    [InlineData("Level 01", -1f, -1f)]
    [InlineData("Level 12", 1f, -1f)]
    public void The_win_view_frames_the_winners_upper_body(string level, float sx, float sz)
    {
        using var match = new MatchHost(dataDirectory: _data, scene: level);
        match.Play();
        var court = match.World.Level!.GetComponentInChildren<Dodgeball.Match.Arena.ArenaFloor>(includeInactive: true)!;
        var half = court.HalfSize - new Vector2(1f, 1f);
        var player = match.Game.character!;
        player.Transform.Position = court.Transform.Position + new Vector3(sx * half.X, 0f, sz * half.Y);
        match.Host.Step(30);
        Assert.True(match.Canvas.JoystickObject!.ActiveInHierarchy, "no stick in play");
        var rest = match.Canvas.CanvasObject!.GetComponentInChildren<Dodgeball.Presentation.Canvas.StickRest>()!;
        match.Canvas.HideTuto();
        match.Host.Step(30);
        Assert.True(rest.IsShown, "no resting stick in play with the finger up");
        match.WinLevel();
        var frame = match.Host.Frame;
        // Once the zoom has settled, and while the view orbits on.
        match.Host.Step((int)(match.Game.cam!.TransitionTime * 60f) + 30);
        var camera = Dodgeball.Engine.Rendering.Camera.Main!;
        for (var look = 0; look < 3; look++)
        {
            var feet = player.Transform.Position;
            var v = (float height) => camera.WorldToViewportPoint(feet + new Vector3(0f, height, 0f));
            var head = v(HumanoidRig.Height);
            var chest = v(1.3f);
            var knees = v(0.5f);
            var where = "head " + head + ", chest " + chest + ", knees " + knees;
            Assert.True(head.Z > 0f && chest.Z > 0f, where);
            // The head and chest in the picture, clear of the header and the bottom bar...
            Assert.InRange(head.X, 0.15f, 0.85f);
            Assert.InRange(head.Y, 0.4f, 0.85f);
            Assert.InRange(chest.Y, 0.2f, 0.7f);
            // ...big enough to read as a close-up, the legs below the bottom of the picture.
            Assert.True(head.Y - chest.Y > 0.15f, "the upper body is small: " + where);
            Assert.True(knees.Y < 0.1f, "the legs are in the picture: " + where);
            // Nor does the stick cover the winner's chest.
            Assert.False(match.Canvas.JoystickObject!.ActiveInHierarchy, "the stick shows over the win view");
            Assert.False(rest.IsShown, "the resting stick shows over the win view");
            match.Host.Step(60);
        }
        Assert.True(match.Host.Frame > frame);
    }
}
