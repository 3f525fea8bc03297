using Dodgeball.Engine.Audio;
using Dodgeball.MusicTool.CustomData;

namespace Dodgeball.MusicTool.Tracks;

/// <summary>What a rhythm level is authored from: the music, the game track and note file texts, and what its custom data holds.</summary>
public sealed class Track
{
    public AudioClip? MusicFile;
    public string GameMap = "";
    public string MidiMap = "";
    public CustomDataDescription GlobalDataDescription = new();
    public CustomDataDescription MarkerDataDescription = new();
    public bool folded;
}
