/*
 * Composes a scene that loops one track and shows its progress. Install only registers a callback,
 * and Compose does the work when that callback runs. Compose first settles on a track through
 * ChooseTrack, which falls back from the given file to the default one and then to an empty track.
 * It sizes the camera distance and the stage from the track's groups, and puts the player and the
 * level on one object. BuildTimeline draws the bar and gives its TimelineBar the player to read,
 * and the player receives the track last.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.MusicTool.Notes;
using Dodgeball.MusicTool.Timeline;
using Dodgeball.MusicTool.Tracks;

namespace Dodgeball.Composition.Tools;

/// <summary>
/// The music scene: a game track (the one in content/music, or the file given) replayed by the level
/// player on the game clock, round and round. Each marker strikes its line's pad, which plays the
/// note through the synthesiser; a timeline bar with the markers' ticks shows where the track is.
/// </summary>
public static class MusicToolScene
{
    public const string Name = "music";
    public const string DefaultTrack = "music/demo.track.json";

    private static readonly Color _sky = Color.FromHex("#2B3A67");

    /// <param name="trackPath">A game track or a note file to play instead of the default track.</param>
    public static void Install(Application app, string? trackPath) =>
        app.Scenes.RegisterComposer(Name, scene => Compose(app, trackPath));

    /// <summary>The track to play: a game track file, or a note file (JSON or MIDI) converted on the way in.</summary>
    public static GameTrack LoadTrack(string path)
    {
        // The game track format is tried first, and a FormatException is what sends the same path
        // to the note reader. A missing file therefore goes straight to the caller, as does any
        // failure of the second reader.
        try
        {
            return GameTrackFile.Load(path);
        }
        catch (FormatException)
        {
            return NoteFileReader.Load(path).ToGameTrack();
        }
    }

    private static void Compose(Application app, string? trackPath)
    {
        var track = ChooseTrack(app, trackPath);
        var rendering = app.Rendering;
        rendering.FogEnabled = false;
        rendering.AmbientColor = new Color(0.55f, 0.55f, 0.65f, 1f);

        var cameraObject = new GameObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = _sky;
        // Counts at least one row, as widest starts at one pad, so a track without groups still
        // gets a stage and a usable camera distance.
        var depth = MathF.Max(1, track.groups.Count) * MusicToolLevel.RowSpacing;
        var widest = 1;
        foreach (var g in track.groups)
            widest = Math.Max(widest, g.trackList.Count);
        // Back off until the widest row and all the rows fit the portrait view.
        var distance = MathF.Max(widest * MusicToolLevel.PadSpacing * 1.25f, depth * 1.6f) + 3f;
        // Height and setback both scale with distance, which keeps the viewing angle nearly the
        // same for every track size: a distance of 10 puts the camera 9.5 up and 6.2 back.
        cameraObject.Transform.Position = new Vector3(0f, distance * 0.95f, -distance * 0.62f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, -0.3f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Intensity = 0.85f;
        sun.Transform.Rotation = QuaternionMath.Euler(60f, -25f, 0f);

        var stage = new GameObject("Stage");
        // Lowered by half of the 0.2 vertical scale set next. The stage's width and depth follow
        // the widest row and the number of rows, plus a margin.
        stage.Transform.Position = new Vector3(0f, -0.1f, 0f);
        stage.Transform.LocalScale = new Vector3(widest * MusicToolLevel.PadSpacing + 2f, 0.2f, depth + 1.2f);
        var stageRenderer = stage.AddComponent<MeshRenderer>();
        stageRenderer.Mesh = Primitives.Box;
        stageRenderer.SharedMaterial = new Material("Stage", Color.FromHex("#3B4C7F"));

        var levelObject = new GameObject("Music level");
        var timeline = levelObject.AddComponent<TimelinePlayer>();
        var level = levelObject.AddComponent<MusicToolLevel>();
        // Runs after the player has been added to the same object and before Play at the end of
        // the method.
        level.Init();
        timeline.Loop = true;

        var canvas = ToolCanvas.Create("MUSIC TRACK", "markers on the game clock · synthesised notes", 330f);
        // The invariant culture keeps the decimal point the same on every machine.
        canvas.Line(0, track.name + " · " + track.duration.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s · "
            + track.groups.Count + " groups · " + track.LineCount + " lines · " + track.MarkerCount + " markers");
        // The bar is complete before playback starts. It takes the duration from the track itself,
        // because the player is only given the track on the next line.
        BuildTimeline(canvas, track, timeline);
        timeline.Play(track);
    }

    /// <summary>
    /// Each failure named in the filters is logged and leads to the next choice, while other
    /// exceptions pass through to the caller. The relative default path is resolved against the
    /// content root; a given path is used as it stands.
    /// </summary>
    private static GameTrack ChooseTrack(Application app, string? trackPath)
    {
        if (trackPath != null)
        {
            try
            {
                return LoadTrack(trackPath);
            }
            catch (Exception e) when (e is FormatException or FileNotFoundException or KeyNotFoundException or IOException)
            {
                Log.Error("[MusicToolScene] --track " + trackPath + ": " + e.Message + "; playing the default track");
            }
        }
        var path = Path.Combine(app.Options.ContentRoot, DefaultTrack);
        try
        {
            return GameTrackFile.Load(path);
        }
        catch (Exception e) when (e is FormatException or FileNotFoundException or IOException)
        {
            Log.Error("[MusicToolScene] " + path + ": " + e.Message);
            // A duration of 1 gives the bar a real length to divide by, and TimelineBar.Prepare
            // then makes 11 labels, from 0.0 to 1.0.
            return new GameTrack { name = "Empty", duration = 1 };
        }
    }

    private static void BuildTimeline(ToolCanvas canvas, GameTrack track, TimelinePlayer timeline)
    {
        const float Width = 900f;
        var back = CanvasBuilder.Box(canvas.Panel, "Timeline", UISprite.Pill, Color.FromHex("#DDE4EE"), raycast: false);
        // The bar takes the place of text rows 1 and 2: it reaches from 110 to 166 below the
        // panel's top, between row 0, which ends at 80, and row 3, which starts at 198.
        CanvasBuilder.Place(back.RectTransform, new Vector2(0f, 1f), new Vector2(50f, -110f), new Vector2(Width, 56f));
        var fill = CanvasBuilder.Box(back.RectTransform, "Played", UISprite.Pill, ToolCanvas.Accent, raycast: false);
        // The fill covers the whole bar and starts at zero; TimelineBar raises FillAmount each
        // frame to the played share of the track.
        fill.RectTransform.Stretch();
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.FillAmount = 0f;

        // A tick for every marker along the bar, in its group's row.
        var rows = Math.Max(1, track.groups.Count);
        for (var g = 0; g < track.groups.Count; g++)
        {
            foreach (var line in track.groups[g].trackList)
            {
                foreach (var marker in line.markers)
                {
                    // Skips empty marker slots, and avoids dividing by a zero duration on the
                    // lines below.
                    if (marker == null || track.duration <= 0)
                        continue;
                    var tick = CanvasBuilder.Box(back.RectTransform, "Tick", UISprite.RoundedRect(2f), ToolCanvas.Ink.WithAlpha(0.55f), raycast: false);
                    // Maps the marker's time to the bar less 20 units at each end. A marker
                    // halfway through gives 0.5 * 860 + 20 = 450, and the 6-unit tick is placed
                    // from 447 so that it is centred there.
                    var x = (float)(marker.position / track.duration) * (Width - 40f) + 20f;
                    // The groups share 44 of the bar's 56 units, leaving 6 above and below. With
                    // four groups each tick is 11 high, and those of group index 2 start at -6 -
                    // 22 = -28.
                    CanvasBuilder.Place(tick.RectTransform, new Vector2(0f, 1f), new Vector2(x - 3f, -6f - g * 44f / rows), new Vector2(6f, 44f / rows));
                }
            }
        }

        // Starts empty, since TimelineBar writes the time here.
        var timeText = canvas.Line(3, "", 40f, ToolCanvas.Ink);
        var bar = back.GameObject.AddComponent<TimelineBar>();
        bar.Timeline = timeline;
        bar.Fill = fill;
        bar.TimeText = timeText;
        // Has to be called for the bar to move at all: while there are no labels, TimelineBar's
        // LateUpdate returns before touching the fill or the text.
        bar.Prepare(track.duration);
    }
}
