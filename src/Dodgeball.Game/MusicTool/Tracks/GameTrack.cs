namespace Dodgeball.MusicTool.Tracks;

/// <summary>A timed game track: groups of lines of markers, and the track's own flat JSON data.</summary>
public sealed class GameTrack
{
    public string name = "";
    public double duration;
    public string data = "{}";
    public List<TrackGroup> groups = new();

    public int LineCount
    {
        get
        {
            var n = 0;
            foreach (var g in groups)
                n += g.trackList.Count;
            return n;
        }
    }

    public int MarkerCount
    {
        get
        {
            var n = 0;
            foreach (var g in groups)
                foreach (var l in g.trackList)
                    n += l.markers.Count;
            return n;
        }
    }
}
