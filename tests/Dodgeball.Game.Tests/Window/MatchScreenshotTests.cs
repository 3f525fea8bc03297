using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dodgeball.App.Capture;
using Dodgeball.App.CommandLine;
using Dodgeball.Content.Ambient;
using Dodgeball.Content.Balls;
using Dodgeball.Presentation.Canvas;
using EngineColor = Dodgeball.Engine.Mathematics.Color;

namespace Dodgeball.Game.Tests.Window;

/// <summary>
/// The moments of a match as a player sees them, each taken from the same seeded bot run in a real
/// window of its own process. Set MATCH_SHOTS_DIR to keep the pictures.
/// </summary>
public sealed partial class MatchScreenshotTests : IDisposable
{
    private const string BotRun = "--bot --seed 7 --dt 0.016666 --frames 9000";

    // Hues of the flat colours that the shading keeps: the player's shirt, the enemies' shirt, the
    // crowd's magenta shirts.
    private const float PlayerShirtHue = 218f;
    private const float EnemyShirtHue = 355f;
    private const float MagentaHue = 291f;
    private const float PlayGreenHue = 133f;
    private const float PointsHue = 50f;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-match-shots-" + Guid.NewGuid().ToString("N"));

    public MatchScreenshotTests() => Directory.CreateDirectory(_folder);

    [WindowFact]
    public void The_start_screen_shows_its_play_button_over_the_shaded_arena()
    {
        // The third start: the first level after the lesson and its replay.
        var shot = Shoot("start:3", "1-start");

        // The big green play button low on the screen.
        var button = shot.Picture.CountHue(0, 150, 540, 250, PlayGreenHue, 10f, 0.6f);
        Assert.True(button > 8000, "only " + button + " pixels of the play button's green");
        // Under the screen's dim the court keeps its bands, lines, walls and figures.
        var arena = shot.Picture.Distinct(0, 400, 540, 450);
        Assert.True(arena > 300, "only " + arena + " colours on the arena behind the start screen");
    }

    [WindowFact]
    public void The_aim_shows_the_charging_ball_and_the_marker_under_the_target()
    {
        var shot = Shoot("aim", "2-aim");

        var target = shot.Point("target");
        var marker = shot.Picture.CountNear(target, 90, MatchPalette.MarkerColor);
        Assert.True(marker > 100, "only " + marker + " pixels of the target marker around " + target);
        var ball = shot.Point("ball");
        var red = shot.Picture.CountHueNear(ball, 30, EnemyShirtHue, 20f);
        Assert.True(red > 120, "only " + red + " pixels of the ball's red at " + ball);
        // The hearts float over the player's head, drawn flat.
        var hearts = shot.Picture.CountNear(shot.Point("player"), 110, MatchPalette.HeartColor);
        Assert.True(hearts > 40, "only " + hearts + " pixels of hearts over the player");
        Assert.NotEqual(target, ball);
    }

    [WindowFact]
    public void A_knocked_out_enemy_falls_in_view_as_a_ragdoll()
    {
        var shot = Shoot("ragdoll", "3-ragdoll");

        var fallen = shot.Point("fallen");
        var shirt = shot.Picture.CountHueNear(fallen, 70, EnemyShirtHue, 15f);
        Assert.True(shirt > 60, "only " + shirt + " pixels of the enemy's shirt around the fallen body at " + fallen);
        var court = shot.Picture.Distinct(0, 200, 540, 600);
        Assert.True(court > 300, "only " + court + " colours on the court");
    }

    [WindowFact]
    public void The_win_orbit_shows_the_winner_before_the_cheering_crowd_under_an_open_sky()
    {
        var shot = Shoot("win:3", "4-win");

        // The close-up: the winner's shirt fills the middle of the picture.
        var player = shot.Point("player");
        var shirt = shot.Picture.CountHueNear(player, 120, PlayerShirtHue, 12f);
        Assert.True(shirt > 1500, "only " + shirt + " pixels of the winner's shirt around " + player);
        // The crowd stands behind, in its bright shirts.
        var crowd = shot.Picture.CountHue(0, 0, 540, 960, MagentaHue, 12f);
        Assert.True(crowd > 150, "only " + crowd + " pixels of the crowd's magenta shirts");
        // The camera looks across the arena: the level's sky is drawn, and nothing dims it.
        var sky = 0;
        foreach (var mood in AmbientPresets.Moods)
            sky = Math.Max(sky, shot.Picture.Count(0, 0, 540, 960, EngineColor.FromHex(mood.Sky)));
        Assert.True(sky > 3000, "only " + sky + " pixels of a mood's sky: the orbit is covered or looks at the floor");
    }

    [WindowFact]
    public void A_hit_shows_its_points_in_the_air_over_the_court()
    {
        var shot = Shoot("hit:2", "6-hit");

        // The "+N" in the points' yellow where the capture says it is (the pads' warmer yellow falls outside the hue).
        var points = shot.Point("points");
        var yellow = shot.Picture.CountHueNear(points, 60, PointsHue, 2.5f);
        Assert.True(yellow > 250, "only " + yellow + " pixels of the points' yellow around " + points);
        var court = shot.Picture.Distinct(0, 200, 540, 600);
        Assert.True(court > 300, "only " + court + " colours on the court");
    }

    [WindowFact]
    public void The_tutorial_hint_shows_its_hand_and_instruction_over_the_lesson()
    {
        var shot = Shoot("hint", "5-hint");

        // The instruction's white letters on their glass pill near the bottom.
        var letters = shot.Picture.CountBright(30, 110, 480, 75, 240);
        Assert.True(letters > 250, "only " + letters + " white pixels of the instruction");
        // The hand is drawn white with a dark outline above it.
        var hand = shot.Picture.CountBright(0, 185, 540, 420, 240);
        Assert.True(hand > 3000, "only " + hand + " white pixels of the hint's hand");
        var lesson = shot.Picture.Distinct(0, 450, 540, 400);
        Assert.True(lesson > 200, "only " + lesson + " colours on the lesson's court");
    }

    [Theory]
    [InlineData("aim", CaptureMoment.Aim, 1, null)]
    [InlineData("Win:2", CaptureMoment.Win, 2, null)]
    [InlineData("ragdoll:3+0.5", CaptureMoment.Ragdoll, 3, 0.5)]
    [InlineData("hint+2", CaptureMoment.Hint, 1, 2.0)]
    [InlineData("catch", CaptureMoment.Catch, 1, null)]
    [InlineData("release+0.5", CaptureMoment.Release, 1, 0.5)]
    public void A_moment_is_read_with_its_occurrence_and_delay(string text, CaptureMoment moment, int occurrence, double? after)
    {
        Assert.True(CommandLineParser.TryParse(new[] { "--screenshot", "s.png", "--screenshot-at", text }, out var options, out var error), error);
        Assert.Equal(new MomentRequest(moment, occurrence, after), options.ScreenshotAt);
    }

    [Theory]
    [InlineData("--screenshot s.png --screenshot-at jump", "one of start, aim, ragdoll, win, hint")]
    [InlineData("--screenshot s.png --screenshot-at 2", "one of start, aim, ragdoll, win, hint")]
    [InlineData("--screenshot s.png --screenshot-at win:0", "counts occurrences from 1")]
    [InlineData("--screenshot s.png --screenshot-at win:-1", "counts occurrences from 1")]
    [InlineData("--screenshot s.png --screenshot-at win+soon", "needs seconds after '+'")]
    [InlineData("--screenshot-at win", "--screenshot-at needs --screenshot FILE")]
    public void A_wrong_moment_is_refused_in_words(string arguments, string expected)
    {
        Assert.False(CommandLineParser.TryParse(arguments.Split(' '), out _, out var error));
        Assert.Contains(expected, error);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private Shot Shoot(string moment, string name)
    {
        var png = Path.Combine(_folder, name + ".png");
        var report = Path.Combine(_folder, name + ".json");
        var (code, output) = WindowRun.Run(
            BotRun + " --screenshot-at " + moment + " --screenshot \"" + png + "\" --report \"" + report
            + "\" --data-dir \"" + Path.Combine(_folder, name + "-data") + "\"",
            TimeSpan.FromMinutes(4));

        Assert.True(code == 0, "exit code " + code + ": " + output);
        var written = WrittenLine().Match(output);
        Assert.True(written.Success, "the capture did not report its moment: " + output);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            var errors = doc.RootElement.GetProperty("errors").GetInt32();
            Assert.True(errors == 0, errors + " error lines: " + doc.RootElement.GetProperty("error_lines"));
            // The run stopped at its moment, well before the frame limit.
            Assert.InRange(doc.RootElement.GetProperty("frames").GetInt32(), 2, 8999);
        }
        var picture = Picture.Read(png);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        var keep = Environment.GetEnvironmentVariable("MATCH_SHOTS_DIR");
        if (keep is { Length: > 0 })
        {
            Directory.CreateDirectory(keep);
            File.Copy(png, Path.Combine(keep, name + ".png"), true);
        }
        var points = new Dictionary<string, (int X, int Y)>();
        foreach (System.Text.RegularExpressions.Match m in PointPattern().Matches(written.Groups["points"].Value))
            points[m.Groups[1].Value] = (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
        return new Shot(picture, points);
    }

    [GeneratedRegex(@"\[Capture\] \S+ written to .* at frame \d+;(?<points>.*)")]
    private static partial Regex WrittenLine();

    [GeneratedRegex(@"(\w+) (-?\d+),(-?\d+)")]
    private static partial Regex PointPattern();

    private sealed record Shot(Picture Picture, Dictionary<string, (int X, int Y)> Points)
    {
        public (int X, int Y) Point(string name)
        {
            Assert.True(Points.TryGetValue(name, out var p), "the capture named no point '" + name + "'");
            Assert.InRange(p.X, 0, Picture.Width - 1);
            Assert.InRange(p.Y, 0, Picture.Height - 1);
            return p;
        }
    }
}
