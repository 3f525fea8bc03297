using Dodgeball.MusicTool.Tracks;

namespace Dodgeball.MusicTool.Timeline;

/// <summary>Receives the markers that became due, in position order; the list is reused, so copy what is kept.</summary>
public delegate void MarkerEventDelegate(List<TrackMarkerData> markers);
