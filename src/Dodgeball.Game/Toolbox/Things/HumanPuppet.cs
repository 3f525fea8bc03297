using System.Numerics;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Physics;

namespace Dodgeball.Toolbox.Things;

/// <summary>
/// The 3D human figure of a character: driven by its animation state machine while alive, a physics
/// ragdoll once dead. While animated, the bone bodies are kinematic and follow the bones (their
/// colliders stay on); as a ragdoll the root bone leaves the figure's node so the body stays where it
/// falls whatever happens to the character.
/// </summary>
public class HumanPuppet : Base3dPuppet
{
    private const string EmptyPartWarning = "There is an index of ragdollRigidbodies array empty";

    public Animator? animator;

    private Rigidbody? _ragdollRoot;

    [NonSerialized] private Collider? _ragdollRootCol;
    [NonSerialized] private Transform? _ragdollParent;
    [NonSerialized] private readonly List<Rigidbody> _ragdollParts = new();
    [NonSerialized] private readonly List<Collider?> _ragdollColliders = new();
    [NonSerialized] private readonly List<Vector3> _restLocalPositions = new();
    [NonSerialized] private readonly List<Quaternion> _restLocalRotations = new();
    [NonSerialized] private bool _isRagdollActive;

    public Animator? Animator => animator;

    /// <summary>The root bone's body, set on the template; the ragdoll is every body under it.</summary>
    public Rigidbody? RagdollRootBody
    {
        get => _ragdollRoot;
        set => _ragdollRoot = value;
    }

    /// <summary>The root bone's node.</summary>
    public Transform? RagdollRoot => _ragdollRoot != null ? _ragdollRoot.Transform : null;

    /// <summary>The node the root bone hangs from while animated.</summary>
    public Transform? RagdollParent => _ragdollParent;

    public bool IsRagdollActive => _isRagdollActive;

    public int RagdollPartCount => _ragdollParts.Count;
    public Rigidbody GetRagdollPart(int index) => _ragdollParts[index];
    public Collider? GetRagdollCollider(int index) => _ragdollColliders[index];

    protected override void Awake()
    {
        if (_ragdollRoot == null)
            return;
        _ragdollParent = _ragdollRoot.Transform.Parent;
        _ragdollRootCol = _ragdollRoot.GetComponent<Collider>();
        _ragdollParts.Clear();
        _ragdollRoot.GetComponentsInChildren(_ragdollParts, true);
        // Each part's own collider, so that entry i always belongs to part i.
        _ragdollColliders.Clear();
        _restLocalPositions.Clear();
        _restLocalRotations.Clear();
        for (var i = 0; i < _ragdollParts.Count; i++)
        {
            var part = _ragdollParts[i];
            _ragdollColliders.Add(part.GetComponent<Collider>());
            _restLocalPositions.Add(part.Transform.LocalPosition);
            _restLocalRotations.Add(part.Transform.LocalRotation);
        }
        DisableRagdoll(false);
    }

    /// <summary>
    /// Back to animation: the root bone under its node again, every body kinematic and every bone in
    /// its rest pose, from which the animation takes over (bones it does not move stay at rest rather
    /// than where the body fell).
    /// </summary>
    public void DisableRagdoll(bool reEnableAnimator)
    {
        if (_ragdollParent == null)
            return;
        if (animator != null && reEnableAnimator && !animator.Enabled)
            animator.Enabled = true;
        var root = _ragdollRoot!;
        root.Transform.SetParent(_ragdollParent, true);
        root.IsKinematic = true;
        EnableCollider(_ragdollRootCol, true);
        SetParts(kinematic: true);
        RestorePose();
        _isRagdollActive = false;
    }

    /// <summary>Physics takes over: the animation stops and the bodies fall freely.</summary>
    public void EnableRagdoll()
    {
        if (_ragdollParent == null)
            return;
        if (animator != null && animator.Enabled)
            animator.Enabled = false;
        var root = _ragdollRoot!;
        root.Transform.SetParent(null, true);
        root.IsKinematic = false;
        EnableCollider(_ragdollRootCol, true);
        SetParts(kinematic: false);
        _isRagdollActive = true;
    }

    /// <summary>An instantaneous push of direction × power on every part, the root included.</summary>
    public void addForceToRagdoll(Vector3 direction, float power)
    {
        var impulse = direction * power;
        for (var i = 0; i < _ragdollParts.Count; i++)
        {
            var part = _ragdollParts[i];
            if (Component.Exists(part))
                part.AddForce(impulse, ForceMode.Impulse);
        }
    }

    public void addForceToRagdollRoot(Vector3 direction, float power)
    {
        if (Component.Exists(_ragdollRoot))
            _ragdollRoot!.AddForce(direction * power, ForceMode.Impulse);
    }

    /// <summary>
    /// Switches every bone collider; the root falls under gravity only without collisions, so that a
    /// dead body can sink through the floor before it is removed.
    /// </summary>
    public void SetRagdollCollision(bool state)
    {
        EnableCollider(_ragdollRootCol, state);
        for (var i = 0; i < _ragdollParts.Count; i++)
        {
            if (!Component.Exists(_ragdollParts[i]))
            {
                Log.Warning(EmptyPartWarning);
                continue;
            }
            EnableCollider(_ragdollColliders[i], state);
        }
        if (Component.Exists(_ragdollRoot))
            _ragdollRoot!.UseGravity = !state;
    }

    public void PlayAnimation(EnumAnimationHumanType type)
    {
        var row = InfoAnimationHuman.GetInfoAnimationHuman(type);
        switch (row.ParameterType)
        {
            case EnumAnimationParameterType.None:
                Log.Error("You need to setup animation Parameter in coreData");
                break;
            case EnumAnimationParameterType.Bool:
                Log.Error("This animation need a boolean parameter");
                break;
            case EnumAnimationParameterType.Trigger:
                PlayAnimationTrigger(row);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), row.ParameterType, "Unknown animation parameter type of " + type);
        }
    }

    /// <summary>A boolean row takes the value; a trigger row ignores it.</summary>
    public void PlayAnimation(EnumAnimationHumanType type, bool value)
    {
        var row = InfoAnimationHuman.GetInfoAnimationHuman(type);
        switch (row.ParameterType)
        {
            case EnumAnimationParameterType.None:
                Log.Error("You need to setup animation Parameter in coreData");
                break;
            case EnumAnimationParameterType.Bool:
                PlayAnimationBool(row, value);
                break;
            case EnumAnimationParameterType.Trigger:
                PlayAnimationTrigger(row);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), row.ParameterType, "Unknown animation parameter type of " + type);
        }
    }

    public void PlayAnimationTrigger(InfoAnimationHuman row)
    {
        if (animator == null)
            return;
        animator.SetTrigger(row.ParameterName);
        ApplyPlayback(row);
    }

    public void PlayAnimationBool(InfoAnimationHuman row, bool value)
    {
        if (animator == null)
            return;
        animator.SetBool(row.ParameterName, value);
        ApplyPlayback(row);
    }

    /// <summary>One of the dances, at random; a dance row that is not a trigger plays nothing.</summary>
    public void PlayAnimationRandomDance()
    {
        var row = InfoAnimationHuman.GetRandomDanceAnimation();
        if (row == null)
            return;
        switch (row.ParameterType)
        {
            case EnumAnimationParameterType.None:
            case EnumAnimationParameterType.Bool:
                break;
            case EnumAnimationParameterType.Trigger:
                PlayAnimationTrigger(row);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(row), row.ParameterType, "Unknown animation parameter type of " + row.AnimationType);
        }
    }

    private void ApplyPlayback(InfoAnimationHuman row)
    {
        animator!.Speed = row.AnimationSpeed;
        animator.ApplyRootMotion = row.UseRootMotion;
    }

    private void SetParts(bool kinematic)
    {
        for (var i = 0; i < _ragdollParts.Count; i++)
        {
            var part = _ragdollParts[i];
            if (!Component.Exists(part))
            {
                Log.Warning(EmptyPartWarning);
                continue;
            }
            part.IsKinematic = kinematic;
            EnableCollider(_ragdollColliders[i], true);
        }
    }

    private void RestorePose()
    {
        for (var i = 0; i < _ragdollParts.Count; i++)
        {
            var part = _ragdollParts[i];
            if (!Component.Exists(part))
                continue;
            part.Transform.SetLocalPositionAndRotation(_restLocalPositions[i], _restLocalRotations[i]);
        }
        // Teleported, not driven: a kinematic body swept back from where it fell would shove whatever lies between.
        for (var i = 0; i < _ragdollParts.Count; i++)
        {
            var part = _ragdollParts[i];
            if (!Component.Exists(part))
                continue;
            part.Position = part.Transform.Position;
            part.Rotation = part.Transform.Rotation;
        }
    }

    private static void EnableCollider(Collider? collider, bool enabled)
    {
        if (Component.Exists(collider))
            collider!.Enabled = enabled;
    }
}
