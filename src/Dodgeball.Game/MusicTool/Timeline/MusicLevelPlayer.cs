using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.MusicTool.Tracks;

namespace Dodgeball.MusicTool.Timeline;

/// <summary>
/// Replays a game track's markers as its timeline moves on: every marker is delivered once, when the
/// time first reaches its position. A concrete level derives from it to build and clear itself.
/// </summary>
public class MusicLevelPlayer : Component, ILevelTimeline
{
    private readonly List<TrackMarkerData?> _sortedMarkers = new();
    private readonly List<TrackMarkerData> _dataListBuffer = new();
    private (TrackMarkerData? Marker, int Order)[] _sortBuffer = Array.Empty<(TrackMarkerData?, int)>();
    private MarkerEventDelegate? _markerEvent;

    public TimelinePlayer? TimelineDirector { get; private set; }
    public Transform? LevelContainer { get; private set; }

    /// <summary>Markers not delivered yet.</summary>
    public int PendingCount => _sortedMarkers.Count;

    public void Init()
    {
        TimelineDirector = GetComponent<TimelinePlayer>();
        if (TimelineDirector != null)
            TimelineDirector.Target = this;
        LevelContainer = Transform;
    }

    public void PrepareEvents(GameTrack track, MarkerEventDelegate callback)
    {
        _markerEvent = callback;
        _sortedMarkers.Clear();
        foreach (var group in track.groups)
            foreach (var line in group.trackList)
                foreach (var marker in line.markers)
                    _sortedMarkers.Add(marker);
        // List.Sort is not stable; markers at one position keep their track order this way.
        StableSort(_sortedMarkers);
    }

    public virtual void SetTimePosition(double timePos)
    {
        if (_markerEvent == null)
            return;
        FillEventBuffer(timePos);
        _markerEvent(_dataListBuffer);
    }

    /// <summary>Moves every marker due by <paramref name="time"/> into the buffer, in position order; a missing marker is dropped.</summary>
    public List<TrackMarkerData> FillEventBuffer(double time)
    {
        _dataListBuffer.Clear();
        var kept = 0;
        for (var i = 0; i < _sortedMarkers.Count; i++)
        {
            var marker = _sortedMarkers[i];
            if (marker == null)
                continue;
            if (marker.position <= time)
                _dataListBuffer.Add(marker);
            else
                _sortedMarkers[kept++] = marker;
        }
        _sortedMarkers.RemoveRange(kept, _sortedMarkers.Count - kept);
        return _dataListBuffer;
    }

    public virtual void InstantiateLevel(GameTrack track) => Log.Info("Override this to instantiate your level");

    public virtual void ClearLevel() => Log.Info("Override this to clear your level");

    /// <summary>Nothing to repaint outside an authoring view.</summary>
    public void RepaintEditorScene()
    {
    }

    private void StableSort(List<TrackMarkerData?> markers)
    {
        var n = markers.Count;
        if (_sortBuffer.Length < n)
            _sortBuffer = new (TrackMarkerData?, int)[n];
        for (var i = 0; i < n; i++)
            _sortBuffer[i] = (markers[i], i);
        Array.Sort(_sortBuffer, 0, n, InOrder.Instance);
        for (var i = 0; i < n; i++)
            markers[i] = _sortBuffer[i].Marker;
    }

    /// <summary>By position, then by the order the markers were gathered in.</summary>
    private sealed class InOrder : IComparer<(TrackMarkerData? Marker, int Order)>
    {
        public static readonly InOrder Instance = new();

        public int Compare((TrackMarkerData? Marker, int Order) x, (TrackMarkerData? Marker, int Order) y)
        {
            var c = MarkerDataComparer.Instance.Compare(x.Marker, y.Marker);
            return c != 0 ? c : x.Order.CompareTo(y.Order);
        }
    }
}
