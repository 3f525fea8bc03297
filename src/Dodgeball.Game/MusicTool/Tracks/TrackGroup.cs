namespace Dodgeball.MusicTool.Tracks;

/// <summary>The lines made from one track of a note file.</summary>
public sealed class TrackGroup
{
    public string name = "";
    public List<TrackLine> trackList = new();
}
