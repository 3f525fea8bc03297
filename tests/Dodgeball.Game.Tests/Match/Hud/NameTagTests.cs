using System.Numerics;
using Dodgeball.Content.Enemies;
using Dodgeball.Game.Tests.Match.World;
using Dodgeball.Match.Hud;

namespace Dodgeball.Game.Tests.Match.Hud;

/// <summary>Opponents' name tags sit over their owners and never under or inside the header.</summary>
public sealed class NameTagTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "dodgeball-tags-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Theory]
    // wanted centre, half height, owner's head top, header bottom -> shown, centre
    [InlineData(500f, 10f, 460f, 800f, true, 500f)] // well clear: left where it is
    [InlineData(790f, 10f, 700f, 800f, true, 790f)] // touching the header's edge from below
    [InlineData(795f, 10f, 700f, 800f, true, 790f)] // its top in the header: pushed down
    [InlineData(900f, 10f, 700f, 800f, true, 790f)] // wholly inside the header
    [InlineData(900f, 10f, 780f, 800f, true, 790f)] // pushed down to sit just on the head
    [InlineData(900f, 10f, 785f, 800f, false, 790f)] // pushed down it would cover the head
    [InlineData(900f, 10f, 850f, 800f, false, 790f)] // the owner itself under the header
    public void A_tag_is_pushed_out_of_the_header_or_hidden_when_it_would_cover_its_owner(
        float wanted, float half, float head, float header, bool shown, float centre)
    {
        Assert.Equal(shown, NameTagPlacement.TryPlace(wanted, half, head, header, out var y));
        Assert.Equal(centre, y, 3);
    }

    [Fact]
    public void In_play_no_shown_tag_overlaps_the_header_wherever_its_owner_stands()
    {
        using var match = new MatchHost(dataDirectory: _data, scene: "Level 09");
        match.Play();
        var camera = Dodgeball.Engine.Rendering.Camera.Main!;
        var canvas = match.Canvas;
        match.Host.Step(5);
        var header = canvas.HeaderBottom;
        Assert.InRange(header, 0f, camera.PixelHeight);
        var enemy = match.World.Characters[0];
        var tag = enemy.GetComponentInChildren<EnemyNickname>()!;
        Assert.True(tag.IsShown);
        var frame = match.Host.Frame;
        var shownNear = 0;
        var hiddenNear = 0;
        // The owner's feet from well below the header up into it, across the width.
        foreach (var below in new[] { 400f, 200f, 120f, 80f, 60f, 40f, 20f, 0f, -40f })
        {
            foreach (var across in new[] { 0.2f, 0.5f, 0.8f })
            {
                enemy.Transform.Position = FloorUnder(camera, new Vector2(camera.PixelWidth * across, header - below));
                match.Host.Step();
                var owner = enemy.Transform.Position;
                var head = camera.WorldToScreenPoint(owner + new Vector3(0f, tag.OwnerHeight, 0f));
                if (!tag.IsShown)
                {
                    Assert.True(below < 120f, "a tag hidden far below the header, owner " + below + " px under it");
                    hiddenNear++;
                    continue;
                }
                var at = tag.Transform.Position;
                var p = camera.WorldToScreenPoint(at);
                var half = MathF.Abs(camera.WorldToScreenPoint(at + camera.Transform.Up * tag.Label!.Size).Y - p.Y) * 0.5f;
                Assert.True(p.Y + half <= header + 0.5f, "a tag inside the header, owner " + below + " px under it");
                Assert.True(p.Y - half >= head.Y - 0.5f, "a tag over its owner, owner " + below + " px under the header");
                // Straight over its owner, pushed down or not.
                var over = camera.WorldToScreenPoint(owner + new Vector3(0f, EnemyTemplates.NicknameHeight, 0f)).X;
                Assert.InRange(p.X, over - 1f, over + 1f);
                if (below < 120f)
                    shownNear++;
            }
        }
        // Near the header both outcomes occur: pushed down while there is room, hidden when not.
        Assert.True(shownNear > 0 && hiddenNear > 0, "shown " + shownNear + ", hidden " + hiddenNear);
        Assert.True(match.Host.Frame > frame);
    }

    // The floor point (y = 0) seen at that pixel.
    private static Vector3 FloorUnder(Dodgeball.Engine.Rendering.Camera camera, Vector2 pixel)
    {
        var ray = camera.ViewportPointToRay(new Vector2(pixel.X / camera.PixelWidth, pixel.Y / camera.PixelHeight));
        return ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
    }
}
