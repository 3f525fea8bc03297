/*
 * Turns a music track into rows of pads that sound and light up as its markers arrive.
 * InstantiateLevel builds the pads when the track is new, then passes OnMarkers to PrepareEvents.
 * BuildPads fills the map from marker to pad, and OnMarkers uses that map to find the pad to
 * strike. ClearLevel only resets the lights, so the same track can be instantiated again with the
 * pads it has.
 */
using System.Numerics;
using Dodgeball.Engine.Audio;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.MusicTool.Timeline;
using Dodgeball.MusicTool.Tracks;

namespace Dodgeball.Composition.Tools;

/// <summary>
/// The music scene's level: a row of pads for each group of the track, one per line; every marker
/// the player delivers strikes its line's pad. Clearing the level puts the lights out.
/// </summary>
public sealed class MusicToolLevel : MusicLevelPlayer
{
    public const float PadSpacing = 1.5f;
    public const float RowSpacing = 2.4f;

    private static readonly Color[] _groupColors = { Color.FromHex("#5B7FDB"), Color.FromHex("#FF6F61"), Color.FromHex("#3DDC97"), Color.FromHex("#FFD23F"), Color.FromHex("#B084F5") };

    /// <summary>
    /// Keyed by the marker object itself, not its contents, so two markers with equal values on
    /// different lines still find their own pads.
    /// </summary>
    private readonly Dictionary<TrackMarkerData, MusicPad> _padOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<MusicPad> _pads = new();
    private MarkerEventDelegate? _onMarkers;
    /// <summary>
    /// The track the pads were built for; BuildPads is skipped while InstantiateLevel is given the
    /// same one.
    /// </summary>
    private GameTrack? _built;

    public IReadOnlyList<MusicPad> Pads => _pads;
    public int Delivered { get; private set; }

    public override void InstantiateLevel(GameTrack track)
    {
        if (_built != track)
            BuildPads(track);
        // Made once and kept, so repeated calls pass the same delegate instance.
        _onMarkers ??= OnMarkers;
        PrepareEvents(track, _onMarkers);
    }

    /// <summary>
    /// Leaves the pads, their hit counts and Delivered as they are.
    /// </summary>
    public override void ClearLevel()
    {
        foreach (var pad in _pads)
            pad.ResetLight();
    }

    private void OnMarkers(List<TrackMarkerData> markers)
    {
        for (var i = 0; i < markers.Count; i++)
        {
            var marker = markers[i];
            if (_padOf.TryGetValue(marker, out var pad))
                pad.Strike(marker.velocity);
            // Counts each marker that arrives, including one that has no pad.
            Delivered++;
        }
    }

    private void BuildPads(GameTrack track)
    {
        _built = track;
        var padMesh = Primitives.CreateCylinder(0.55f, 0.3f, 24);
        // Centres the rows on z = 0, first group at the back: three groups stand at 2.4, 0 and
        // -2.4.
        var z = (track.groups.Count - 1) * RowSpacing * 0.5f;
        for (var g = 0; g < track.groups.Count; g++)
        {
            var group = track.groups[g];
            // Colours repeat after the fifth group, so the sixth takes the first colour again.
            var color = _groupColors[g % _groupColors.Length];
            // The group's name alone decides, in any letter case: "Drums" or "Percussion" gives
            // noise and thumps, any other name a pitched tone.
            var percussion = group.name.Contains("drum", StringComparison.OrdinalIgnoreCase) || group.name.Contains("perc", StringComparison.OrdinalIgnoreCase);
            // Centres the row on x = 0: four lines stand at -2.25, -0.75, 0.75 and 2.25.
            var x = -(group.trackList.Count - 1) * PadSpacing * 0.5f;
            var title = new GameObject("Group " + group.name);
            title.Transform.SetParent(LevelContainer ?? Transform, false);
            title.Transform.LocalPosition = new Vector3(x - 0.55f, 0.05f, z + 0.95f);
            var titleText = title.AddComponent<WorldText>();
            titleText.Text = group.name;
            titleText.Size = 0.38f;
            titleText.Alignment = TextAlignment.Left;
            titleText.Color = Color.Lerp(color, Color.White, 0.7f);
            foreach (var line in group.trackList)
            {
                var padObject = new GameObject("Pad " + line.name);
                padObject.Transform.SetParent(LevelContainer ?? Transform, false);
                padObject.Transform.LocalPosition = new Vector3(x, 0.15f, z);
                // One material per pad, because MusicPad recolours it on each strike and fade.
                var material = new Material("Pad", color);
                var renderer = padObject.AddComponent<MeshRenderer>();
                renderer.Mesh = padMesh;
                renderer.SharedMaterial = material;
                renderer.CastsBlobShadow = true;
                var pad = padObject.AddComponent<MusicPad>();
                pad.Material = material;
                pad.BaseColor = color;
                pad.Source = padObject.AddComponent<AudioSource>();
                // The first marker sets the note for the whole line. A line without markers falls
                // back to 36: the thump in a drum group, about 262 Hz elsewhere.
                var midi = line.markers.Count > 0 ? line.markers[0].midi : 36;
                pad.Note = NoteClip(line.name, midi, percussion);
                _pads.Add(pad);
                foreach (var marker in line.markers)
                    if (marker != null)
                        _padOf[marker] = pad;

                var label = new GameObject("Label " + line.name);
                label.Transform.SetParent(LevelContainer ?? Transform, false);
                label.Transform.LocalPosition = new Vector3(x, 0.05f, z - 0.95f);
                var text = label.AddComponent<WorldText>();
                text.Text = line.markers.Count > 0 ? line.markers[0].note : line.name;
                text.Size = 0.42f;
                x += PadSpacing;
            }
            z -= RowSpacing;
        }
    }

    /// <summary>
    /// The line's sound from the synthesiser: a plucked tone two octaves above its pitch (the note
    /// table sits very low), or for a drum line a thump, a snare or a tick by pitch.
    /// </summary>
    public static AudioClip NoteClip(string name, int midi, bool percussion)
    {
        if (!percussion)
        {
            // Pitch 69 is the A at 440 Hz, and each 12 steps double the frequency. A midi of 45 is
            // raised by 24 to 69 and sounds at 440 Hz.
            var frequency = 440f * MathF.Pow(2f, (midi + 24 - 69) / 12f);
            return SoundSynth.Tone(frequency, 0.45f, Waveform.Triangle).Envelope(0.005f, 0.12f, 0.35f, 0.25f).Gain(0.6f).Build(name);
        }
        return midi switch
        {
            36 => SoundSynth.Sweep(140f, 45f, 0.25f).Envelope(0.002f, 0.08f, 0.4f, 0.12f).Build(name),
            38 or 40 => SoundSynth.Noise(0.2f, NoiseColor.White, midi).LowPass(3000f).Envelope(0.002f, 0.05f, 0.3f, 0.1f).Gain(0.5f).Build(name),
            _ => SoundSynth.Noise(0.08f, NoiseColor.White, midi).Envelope(0.001f, 0.02f, 0.2f, 0.04f).Gain(0.3f).Build(name),
        };
    }
}
