namespace Dodgeball.MusicTool.Notes;

/// <summary>The header a converter writes; a note file's times are already in seconds, so nothing reads it.</summary>
public sealed class MidiJsonHeader
{
    public int PPQ;
    public int bpm;
    public string name = "";
    public int[] timeSignature = Array.Empty<int>();
}
