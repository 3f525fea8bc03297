namespace Dodgeball.MusicTool.Tracks;

/// <summary>Orders markers by position; a missing marker comes before any present one.</summary>
public sealed class MarkerDataComparer : IComparer<TrackMarkerData?>
{
    public static readonly MarkerDataComparer Instance = new();

    public int Compare(TrackMarkerData? x, TrackMarkerData? y)
    {
        if (x == null)
            return y == null ? 0 : -1;
        if (y == null)
            return 1;
        return x.position.CompareTo(y.position);
    }
}
