using System.Numerics;

namespace Dodgeball.Engine.Animation;

/// <summary>
/// The keys of one bone in a clip: local rotations (slerped) and local positions (lerped), each kept in
/// time order. A bone without position keys keeps its rest position; the same holds for rotation.
/// </summary>
public sealed class BoneTrack
{
    private readonly List<float> _rotationTimes = new();
    private readonly List<Quaternion> _rotations = new();
    private readonly List<float> _positionTimes = new();
    private readonly List<Vector3> _positions = new();
    private readonly AnimationClip _clip;

    internal BoneTrack(AnimationClip clip, string boneName)
    {
        _clip = clip;
        BoneName = boneName;
    }

    internal string BoneName { get; }
    internal int RotationKeyCount => _rotations.Count;
    internal int PositionKeyCount => _positions.Count;
    /// <summary>Whether the track has any rotation key; without one the bone keeps its rest rotation.</summary>
    public bool HasRotation => _rotations.Count > 0;
    /// <summary>Whether the track has any position key; without one the bone keeps its rest position.</summary>
    public bool HasPosition => _positions.Count > 0;

    /// <summary>Adds a rotation key; a key at the same time as an existing one replaces it.</summary>
    public BoneTrack Rotation(float time, Quaternion rotation)
    {
        Insert(_rotationTimes, _rotations, CheckTime(time), Quaternion.Normalize(rotation));
        return this;
    }

    /// <summary>Adds a local position key at a clip time in [0, length]; a key at the same time as an existing one replaces it.</summary>
    public BoneTrack Position(float time, Vector3 position)
    {
        Insert(_positionTimes, _positions, CheckTime(time), position);
        return this;
    }

    internal float RotationKeyTime(int index) => _rotationTimes[index];
    internal Quaternion RotationKey(int index) => _rotations[index];
    internal float PositionKeyTime(int index) => _positionTimes[index];
    internal Vector3 PositionKey(int index) => _positions[index];

    /// <summary>
    /// The rotation at a time in [0, length]. A looping clip wraps from its last key back to its first
    /// across the clip's end; a clip that does not loop holds its first and last keys.
    /// </summary>
    internal Quaternion SampleRotation(float time, bool loop)
    {
        var count = _rotations.Count;
        if (count == 0)
            return Quaternion.Identity;
        Segment(_rotationTimes, time, loop, out var a, out var b, out var t);
        return t <= 0f ? _rotations[a] : Quaternion.Slerp(_rotations[a], _rotations[b], t);
    }

    /// <summary>The local position at a clip time (wrapping around the end when looping), or zero without position keys.</summary>
    public Vector3 SamplePosition(float time, bool loop)
    {
        var count = _positions.Count;
        if (count == 0)
            return Vector3.Zero;
        Segment(_positionTimes, time, loop, out var a, out var b, out var t);
        return t <= 0f ? _positions[a] : Vector3.Lerp(_positions[a], _positions[b], t);
    }

    /// <summary>The two keys around a time and the fraction between them.</summary>
    private void Segment(List<float> times, float time, bool loop, out int a, out int b, out float t)
    {
        var last = times.Count - 1;
        var length = _clip.Length;
        if (last == 0)
        {
            a = b = 0;
            t = 0f;
            return;
        }
        if (time >= times[last])
        {
            a = last;
            b = 0;
            var span = times[0] + length - times[last];
            t = loop && span > 1e-6f ? Math.Clamp((time - times[last]) / span, 0f, 1f) : 0f;
            return;
        }
        if (time < times[0])
        {
            a = last;
            b = 0;
            var span = times[0] + length - times[last];
            t = loop && span > 1e-6f ? Math.Clamp((time + length - times[last]) / span, 0f, 1f) : 0f;
            if (!loop)
                a = 0;
            return;
        }
        // Binary search for the last key at or before the time.
        var lo = 0;
        var hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
                lo = mid;
            else
                hi = mid;
        }
        a = lo;
        b = hi;
        var width = times[hi] - times[lo];
        t = width > 1e-9f ? (time - times[lo]) / width : 0f;
    }

    private float CheckTime(float time)
    {
        if (!(time >= 0f) || time > _clip.Length + 1e-4f)
            throw new ArgumentOutOfRangeException(nameof(time), "Key time " + time + " is outside the clip " + _clip.Name + " (0.." + _clip.Length + ")");
        _clip.Touch();
        return Math.Min(time, _clip.Length);
    }

    private static void Insert<T>(List<float> times, List<T> values, float time, T value)
    {
        var index = times.Count;
        while (index > 0 && times[index - 1] > time)
            index--;
        if (index > 0 && MathF.Abs(times[index - 1] - time) < 1e-6f)
        {
            values[index - 1] = value;
            return;
        }
        times.Insert(index, time);
        values.Insert(index, value);
    }
}
