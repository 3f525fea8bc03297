namespace Dodgeball.Engine.Animation;

internal sealed class CompiledState
{
    public CompiledState(AnimatorState source, int[] trackBones, int rootTrack, int speedParameter, CompiledTransition[] transitions)
    {
        Name = source.Name;
        Clip = source.Clip;
        Speed = source.Speed;
        Loop = source.Loop;
        TrackBones = trackBones;
        RootTrack = rootTrack;
        SpeedParameter = speedParameter;
        Transitions = transitions;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; }
    public bool Loop { get; }

    /// <summary>For each track of the clip, the controller's bone index.</summary>
    internal int[] TrackBones { get; }

    /// <summary>The clip's track that moves the root bone, or -1.</summary>
    internal int RootTrack { get; }

    /// <summary>Float parameter multiplying the speed, or -1.</summary>
    public int SpeedParameter { get; }

    public CompiledTransition[] Transitions { get; }
}
