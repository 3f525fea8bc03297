/*
 * Runs the full game on a small and a large level and moves the player to nine places on the
 * court. After each move the camera gets time to follow, then the opponents and the court's four
 * corners must be in view.
 */
using System.Numerics;
using Dodgeball.Game.Tests.Match.World;
using Dodgeball.Match.Arena;

namespace Dodgeball.Game.Tests.Match.Camera;

/// <summary>The match camera in the real game, on real levels: the court and everyone on it stay on screen.</summary>
public sealed class CourtFramingTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test instance keeps one run's saved data out of another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "dodgeball-framing-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Theory]
    // The narrowest court, and the widest.
    [InlineData("Level 01")]
    [InlineData("Level 12")]
    public void Every_opponent_is_on_screen_wherever_the_player_stands(string level)
    {
        using var match = new MatchHost(dataDirectory: _data, scene: level);
        Assert.Equal(level, match.LoadedLevelName);
        var court = match.World.Level!.GetComponentInChildren<ArenaFloor>(includeInactive: true)!;
        // Stays half a unit inside the court's edges on both axes.
        var half = court.HalfSize - new Vector2(0.5f, 0.5f);
        var centre = court.Transform.Position;
        var player = match.Game.character!;
        var camera = Dodgeball.Engine.Rendering.Camera.Main!;
        Assert.NotEmpty(match.World.Characters);
        var frame = match.Host.Frame;

        for (var sx = -1; sx <= 1; sx++)
        {
            for (var sz = -1; sz <= 1; sz++)
            {
                player.Transform.Position = centre + new Vector3(sx * half.X, 0f, sz * half.Y);
                // A second and a half lets the camera catch up with the jump before anything is
                // measured.
                match.Host.Step(90);
                for (var i = 0; i < match.World.Characters.Count; i++)
                    Assert.True(match.World.Characters[i].Entity!.IsInFrustum(), "an opponent off screen with the player at " + player.Transform.Position);
                // Any spot of the court, not just where the opponents happen to stand.
                for (var cx = -1; cx <= 1; cx += 2)
                {
                    // Steps of 2 give -1 and 1, the corners alone. The court is a flat rectangle,
                    // so with its corners in view the ground between them is too.
                    for (var cz = -1; cz <= 1; cz += 2)
                    {
                        // Viewport coordinates run from 0 to 1 across the screen, whatever its
                        // size.
                        var v = camera.WorldToViewportPoint(centre + new Vector3(cx * half.X, 0f, cz * half.Y));
                        Assert.InRange(v.X, 0f, 1f);
                        Assert.InRange(v.Y, 0f, 1f);
                    }
                }
            }
        }
        Assert.True(match.Host.Frame > frame);
    }
}
