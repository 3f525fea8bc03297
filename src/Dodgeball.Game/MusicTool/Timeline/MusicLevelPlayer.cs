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

    private static void StableSort(List<TrackMarkerData?> markers)
    {
        // Insertion sort: tracks arrive nearly ordered, line by line, and this keeps ties in place.
        for (var i = 1; i < markers.Count; i++)
        {
            var m = markers[i];
            var j = i - 1;
            while (j >= 0 && MarkerDataComparer.Instance.Compare(markers[j], m) > 0)
            {
                markers[j + 1] = markers[j];
                j--;
            }
            markers[j + 1] = m;
        }
    }
}
