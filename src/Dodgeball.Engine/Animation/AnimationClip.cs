namespace Dodgeball.Engine.Animation;

/// <summary>
/// Keyframed local poses of named bones over a length in seconds, with named events at clip times.
/// Clips are assets: many controllers and animators share one. Build them fully before use; a change
/// after an animator bound the clip makes its controller rebind on the next frame.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    /// <summary>A clip of the given length in seconds (positive and finite); a clip that loops wraps its keys around its end.</summary>
    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a positive length: " + name);
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>The clip's name, as states and logs show it; never empty.</summary>
    public string Name { get; }
    /// <summary>Length in seconds, positive.</summary>
    public float Length { get; }

    /// <summary>Whether states playing this clip loop unless they say otherwise.</summary>
    public bool Loop { get; }

    internal int TrackCount => _tracks.Count;
    internal BoneTrack GetTrack(int index) => _tracks[index];

    /// <summary>The number of events; read them with <see cref="GetEvent"/>.</summary>
    public int EventCount => _events.Count;

    /// <summary>Events in time order (events at the same time keep the order they were added in).</summary>
    public AnimationEvent GetEvent(int index) => _events[index];

    /// <summary>Grows with every change, so that users of the clip can tell it changed.</summary>
    internal int Version { get; private set; }

    /// <summary>The track of a bone, created on first use.</summary>
    public BoneTrack Track(string boneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(boneName);
        var existing = FindTrack(boneName);
        if (existing != null)
            return existing;
        var track = new BoneTrack(this, boneName);
        _tracks.Add(track);
        Touch();
        return track;
    }

    /// <summary>The track of a bone, or null when the clip does not key that bone.</summary>
    public BoneTrack? FindTrack(string boneName)
    {
        for (var i = 0; i < _tracks.Count; i++)
            if (_tracks[i].BoneName == boneName)
                return _tracks[i];
        return null;
    }

    /// <summary>Adds a named event at a clip time in [0, <see cref="Length"/>]; returns the clip for chaining.</summary>
    public AnimationClip AddEvent(float time, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(time >= 0f) || time > Length + 1e-4f)
            throw new ArgumentOutOfRangeException(nameof(time), "Event " + name + " at " + time + " is outside the clip " + Name + " (0.." + Length + ")");
        var index = _events.Count;
        while (index > 0 && _events[index - 1].Time > time)
            index--;
        _events.Insert(index, new AnimationEvent(Math.Min(time, Length), name));
        Touch();
        return this;
    }

    internal bool HasEvent(string name)
    {
        for (var i = 0; i < _events.Count; i++)
            if (_events[i].Name == name)
                return true;
        return false;
    }

    internal void Touch() => Version++;

    /// <inheritdoc/>
    public override string ToString() => Name;
}
