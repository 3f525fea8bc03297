/*
 * Checks how MusicLevelPlayer hands out the markers of a GameTrack as time advances, and how
 * TimelinePlayer drives it. PrepareEvents merges the markers of all groups and lines into one
 * sequence sorted by position; FillEventBuffer returns those due up to a time and removes them
 * from the pending ones. SetTimePosition does the same but passes the result to the callback given
 * to PrepareEvents. A level subclass therefore has to call PrepareEvents when it is instantiated,
 * or no markers arrive.
 */
using Dodgeball.Engine.Core;
using Dodgeball.MusicTool.Timeline;
using Dodgeball.MusicTool.Tracks;
using Dodgeball.TestSupport;

namespace Dodgeball.Tools.Tests.MusicTool;

public sealed class MusicLevelPlayerTests : IDisposable
{
    private readonly TestHost _scope = new();

    private static TrackMarkerData M(double position, string note = "C1") => new() { position = position, note = note };

    /// <summary>Two groups whose lines come out of order, as a converter's lines do.</summary>
    private static GameTrack Track() => new()
    {
        duration = 2.0,
        groups =
        {
            new TrackGroup { name = "Bass", trackList = { new TrackLine { markers = { M(0.5), M(1.5) } }, new TrackLine { markers = { M(0.25, "D1") } } } },
            new TrackGroup { name = "Drums", trackList = { new TrackLine { markers = { M(0.5, "F#1"), M(1.0, "F#1") } } } },
        },
    };

    private static MusicLevelPlayer Player()
    {
        var player = new GameObject("Level").AddComponent<MusicLevelPlayer>();
        player.Init();
        return player;
    }

    [Fact]
    public void Markers_come_once_each_in_position_order_as_time_moves_on()
    {
        var player = Player();
        player.PrepareEvents(Track(), _ => { });

        Assert.Empty(player.FillEventBuffer(0.1));
        // The limit is inclusive: both markers at 0.5 are due at time 0.5, and asking again for
        // the same time gives nothing.
        Assert.Equal(new[] { 0.25, 0.5, 0.5 }, player.FillEventBuffer(0.5).ConvertAll(m => m.position));
        Assert.Empty(player.FillEventBuffer(0.5));
        // Ties keep the order of their lines.
        player.PrepareEvents(Track(), _ => { });
        // D1 at 0.25 leads although its line is second; C1 and F#1 tie at 0.5, and the Bass group
        // stands before Drums.
        var due = player.FillEventBuffer(0.75);
        Assert.Equal(new[] { "D1", "C1", "F#1" }, due.ConvertAll(m => m.note));
        Assert.Equal(new[] { 1.0, 1.5 }, player.FillEventBuffer(10).ConvertAll(m => m.position));
        Assert.Equal(0, player.PendingCount);
    }

    [Fact]
    public void Many_markers_at_one_position_come_in_the_order_of_their_groups_and_lines()
    {
        // Builds 3 * 4 * 6 = 72 markers at 1.0 and 12 early ones. List.Sort does not keep the
        // order of equal items, and short lists may hide that, so a long run of ties is needed to
        // show that the order is really kept.
        var track = new GameTrack { duration = 2 };
        var expected = new List<string>();
        for (var g = 0; g < 3; g++)
        {
            var group = new TrackGroup { name = "G" + g };
            for (var l = 0; l < 4; l++)
            {
                var line = new TrackLine();
                for (var i = 0; i < 6; i++)
                {
                    var name = g + "." + l + "." + i;
                    line.markers.Add(M(1.0, name));
                    expected.Add(name);
                }
                // One earlier marker per line, so the sort has work to do.
                line.markers.Add(M(0.5 - l * 0.1, "early"));
                group.trackList.Add(line);
            }
            track.groups.Add(group);
        }
        var player = Player();
        player.PrepareEvents(track, _ => { });
        Assert.Equal(12, player.FillEventBuffer(0.9).Count);
        Assert.Equal(expected, player.FillEventBuffer(1.0).ConvertAll(m => m.note));
    }

    [Fact]
    public void Setting_the_time_calls_back_only_once_prepared_and_a_missing_marker_is_never_delivered()
    {
        var player = Player();
        var calls = new List<int>();
        // No callback is known yet, so setting the time has to pass quietly.
        player.SetTimePosition(5);
        Assert.Empty(calls);

        var track = Track();
        track.groups[0].trackList[0].markers.Add(null!);
        player.PrepareEvents(track, markers => calls.Add(markers.Count));
        player.SetTimePosition(0);
        player.SetTimePosition(1.0);
        player.SetTimePosition(1.0);
        // The callback runs on each call, even with nothing due. Of the five real markers four lie
        // at or before 1.0, and the one at 1.5 stays pending; the null is not counted.
        Assert.Equal(new[] { 0, 4, 0 }, calls);
        Assert.Equal(1, player.PendingCount);
    }

    [Fact]
    public void The_comparer_puts_a_missing_marker_first()
    {
        var list = new List<TrackMarkerData?> { M(2), null, M(1), null };
        list.Sort(MarkerDataComparer.Instance);
        Assert.Null(list[0]);
        Assert.Null(list[1]);
        Assert.Equal(new[] { 1.0, 2.0 }, new[] { list[2]!.position, list[3]!.position });
        // Two missing markers have to compare as equal, since a sort needs a consistent order.
        Assert.Equal(0, MarkerDataComparer.Instance.Compare(null, null));
    }

    [Fact]
    public void The_base_level_only_says_it_should_be_overridden()
    {
        var player = Player();
        // Without a container of its own, the level uses the transform of the player's object.
        Assert.Same(player.Transform, player.LevelContainer);
        player.InstantiateLevel(Track());
        player.ClearLevel();
        Assert.True(_scope.Log.Contains("Override this to instantiate your level"));
        Assert.True(_scope.Log.Contains("Override this to clear your level"));
    }

    /// <summary>
    /// Records what the timeline asks of a level. Neither override calls the base, which would only
    /// log its hint.
    /// </summary>
    private sealed class CountingLevel : MusicLevelPlayer
    {
        public int Built;
        public int Cleared;
        public readonly List<double> Delivered = new();

        public override void InstantiateLevel(GameTrack track)
        {
            Built++;
            PrepareEvents(track, markers =>
            {
                foreach (var m in markers)
                    Delivered.Add(m.position);
            });
        }

        public override void ClearLevel() => Cleared++;
    }

    [Fact]
    public void The_timeline_plays_on_the_game_clock_and_builds_the_level_again_each_loop()
    {
        var obj = new GameObject("Level");
        // The timeline sits on the same object and is added before Init, after which the level
        // refers to it as its director.
        var timeline = obj.AddComponent<TimelinePlayer>();
        var level = obj.AddComponent<CountingLevel>();
        level.Init();
        Assert.Same(timeline, level.TimelineDirector);
        timeline.Loop = true;
        timeline.Play(Track());

        // Sixty steps make about one second of game time, enough for the marker at 1.0 but not the
        // one at 1.5.
        _scope.Step(60);
        Assert.InRange(timeline.Time, 0.99, 1.01);
        Assert.Equal(new[] { 0.25, 0.5, 0.5, 1.0 }, level.Delivered);

        _scope.Step(90);
        Assert.Equal(1, timeline.Loops);
        // After 150 steps, about 2.5 seconds, the track of length 2 has restarted once and is half
        // a second into its second round. Play built the level without clearing; the restart
        // cleared and built it again, which makes the early markers due anew.
        Assert.Equal((2, 1), (level.Built, level.Cleared));
        Assert.Equal(new[] { 0.25, 0.5, 0.5, 1.0, 1.5, 0.25, 0.5, 0.5 }, level.Delivered);

        // Paused game time holds the timeline.
        _scope.App.Clock.TimeScale = 0f;
        // Exact equality is right here: at a time scale of 0 the steps add nothing to the
        // position.
        var held = timeline.Time;
        _scope.Step(30);
        Assert.Equal(held, timeline.Time);
    }

    public void Dispose() => _scope.Dispose();
}
