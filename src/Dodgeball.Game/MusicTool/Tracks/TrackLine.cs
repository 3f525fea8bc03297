namespace Dodgeball.MusicTool.Tracks;

/// <summary>The markers of one pitch of one group.</summary>
public sealed class TrackLine
{
    public string name = "";
    public string groupName = "";
    public List<TrackMarkerData> markers = new();
}
