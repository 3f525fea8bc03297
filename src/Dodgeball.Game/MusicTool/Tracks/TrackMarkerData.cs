namespace Dodgeball.MusicTool.Tracks;

/// <summary>One timed event of a line: a note's start (seconds), length, pitch, velocity and its own flat JSON data.</summary>
public sealed class TrackMarkerData
{
    public int id;
    public int midi;
    public string note = "None";
    public double position;
    public float length;
    public string data = "{}";
    public float velocity = 1f;
}
