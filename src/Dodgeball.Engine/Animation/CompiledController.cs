namespace Dodgeball.Engine.Animation;

/// <summary>
/// A controller resolved to indices: the bones its clips move, its parameters and its transitions.
/// Animators keep a reference to it and rebind when the controller hands out a new one.
/// </summary>
internal sealed class CompiledController
{
    public CompiledController(
        AnimatorController source,
        string[] boneNames,
        bool[] boneHasRotation,
        bool[] boneHasPosition,
        int rootBone,
        AnimatorParameter[] parameters,
        Dictionary<string, int> parameterIndex,
        CompiledState[] states,
        Dictionary<string, int> stateIndex,
        CompiledTransition[] anyStateTransitions,
        int defaultState,
        int[] clipVersions)
    {
        Source = source;
        BoneNames = boneNames;
        BoneHasRotation = boneHasRotation;
        BoneHasPosition = boneHasPosition;
        RootBone = rootBone;
        Parameters = parameters;
        ParameterIndex = parameterIndex;
        States = states;
        StateIndex = stateIndex;
        AnyStateTransitions = anyStateTransitions;
        DefaultState = defaultState;
        ClipVersions = clipVersions;
    }

    public AnimatorController Source { get; }
    public string[] BoneNames { get; }
    internal bool[] BoneHasRotation { get; }
    internal bool[] BoneHasPosition { get; }
    public int RootBone { get; }
    public AnimatorParameter[] Parameters { get; }
    internal Dictionary<string, int> ParameterIndex { get; }
    internal CompiledState[] States { get; }
    internal Dictionary<string, int> StateIndex { get; }
    internal CompiledTransition[] AnyStateTransitions { get; }
    public int DefaultState { get; }

    /// <summary>The version of each state's clip when compiled, to notice later edits.</summary>
    internal int[] ClipVersions { get; }

    internal bool IsCurrent()
    {
        for (var i = 0; i < States.Length; i++)
            if (States[i].Clip.Version != ClipVersions[i])
                return false;
        return true;
    }
}
