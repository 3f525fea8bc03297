namespace Dodgeball.MusicTool.Notes;

/// <summary>One track of a note file, with its notes in time order.</summary>
public sealed class MidiJsonTrack
{
    public float startTime;
    public int id;
    public int channelNumber;
    public float duration;
    public bool isPercussion;
    public float length;
    public string? name;
    public MidiNote[]? notes;
}
