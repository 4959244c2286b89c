using System.Numerics;

namespace Bulwark.Engine;

/// <summary>Something an animator state plays: a clip or a blend of clips.</summary>
public abstract class Motion
{
    public string Name { get; protected set; } = "";
    internal abstract float LengthAt(Animator animator);
    internal abstract bool IsLooping { get; }
    internal abstract void CollectClips(List<AnimationClip> into);
}

/// <summary>A named event at a time of a clip; the animator sends it as a message to its object's components.</summary>
public readonly record struct AnimationEvent(float Time, string Name);

/// <summary>Keys of one bone: local rotations and, optionally, local positions.</summary>
public sealed class BoneTrack
{
    internal readonly List<(float time, Quaternion value)> Rotations = new();
    internal readonly List<(float time, Vector3 value)> Positions = new();

    internal BoneTrack(string bone) => Bone = bone;

    public string Bone { get; }
    public bool HasRotation => Rotations.Count > 0;
    public bool HasPosition => Positions.Count > 0;
}

/// <summary>
/// A pose animation keyed in code: for each bone, local rotation and position keys over time, plus named events.
/// Between keys rotations are slerped and positions lerped; a looping clip blends its last key back into its first.
/// </summary>
public sealed class AnimationClip : Motion
{
    readonly List<BoneTrack> _tracks = new();
    readonly Dictionary<string, BoneTrack> _byBone = new();
    readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = true)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a positive length.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<BoneTrack> Tracks => _tracks;
    public IReadOnlyList<AnimationEvent> Events => _events;

    internal override float LengthAt(Animator animator) => Length;
    internal override bool IsLooping => Loop;
    internal override void CollectClips(List<AnimationClip> into) { if (!into.Contains(this)) into.Add(this); }

    BoneTrack Track(string bone)
    {
        if (!_byBone.TryGetValue(bone, out var t))
        {
            t = new BoneTrack(bone);
            _byBone[bone] = t;
            _tracks.Add(t);
        }
        return t;
    }

    void CheckTime(float time)
    {
        if (!(time >= 0 && time <= Length)) throw new ArgumentOutOfRangeException(nameof(time), time, $"Keys of '{Name}' lie between 0 and {Length}.");
    }

    /// <summary>Keys a bone's local rotation as Euler angles in degrees (pitch X, yaw Y, roll Z).</summary>
    public AnimationClip Rotate(string bone, float time, Vector3 eulerDegrees) => Rotation(bone, time, MathUtil.FromEuler(eulerDegrees));

    public AnimationClip Rotation(string bone, float time, Quaternion localRotation)
    {
        CheckTime(time);
        Insert(Track(bone).Rotations, time, Quaternion.Normalize(localRotation));
        return this;
    }

    /// <summary>Keys a bone's local position.</summary>
    public AnimationClip Move(string bone, float time, Vector3 localPosition)
    {
        CheckTime(time);
        Insert(Track(bone).Positions, time, localPosition);
        return this;
    }

    /// <summary>Adds an event sent by name when playback passes <paramref name="time"/> (once per loop).</summary>
    public AnimationClip Event(float time, string functionName)
    {
        CheckTime(time);
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > time) at--;
        _events.Insert(at, new AnimationEvent(time, functionName));
        return this;
    }

    static void Insert<T>(List<(float time, T value)> keys, float time, T value)
    {
        int at = keys.Count;
        while (at > 0 && keys[at - 1].time > time) at--;
        if (at > 0 && keys[at - 1].time == time) { keys[at - 1] = (time, value); return; }
        keys.Insert(at, (time, value));
    }

    /// <summary>Clip time for a normalized state time: wrapped for a loop, held at the end otherwise.</summary>
    internal float ClipTime(float normalized)
    {
        if (Loop)
        {
            float f = normalized - MathF.Floor(normalized);
            return f * Length;
        }
        return Math.Clamp(normalized, 0f, 1f) * Length;
    }

    internal Quaternion SampleRotation(BoneTrack track, float t)
    {
        var k = track.Rotations;
        if (k.Count == 1 || t <= k[0].time && !Loop) return k[0].value;
        int i = Find(k, t, out float a);
        if (i < 0) return k[0].value;
        return Quaternion.Slerp(k[i].value, k[(i + 1) % k.Count].value, a);
    }

    internal Vector3 SamplePosition(BoneTrack track, float t)
    {
        var k = track.Positions;
        if (k.Count == 1 || t <= k[0].time && !Loop) return k[0].value;
        int i = Find(k, t, out float a);
        if (i < 0) return k[0].value;
        return Vector3.Lerp(k[i].value, k[(i + 1) % k.Count].value, a);
    }

    // index of the key before t and the blend toward the next one (which wraps for loops)
    int Find<T>(List<(float time, T value)> k, float t, out float a)
    {
        a = 0;
        int last = k.Count - 1;
        if (t >= k[last].time)
        {
            if (!Loop) { a = 0; return last; }
            float span = Length - k[last].time + k[0].time;
            a = span > 1e-6f ? (t - k[last].time) / span : 0;
            return last;
        }
        if (t < k[0].time)
        {
            if (!Loop) return -1;
            float span = Length - k[last].time + k[0].time;
            a = span > 1e-6f ? (t + Length - k[last].time) / span : 1;
            return last;
        }
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid;
        }
        float d = k[lo + 1].time - k[lo].time;
        a = d > 1e-6f ? (t - k[lo].time) / d : 0;
        return lo;
    }
}

/// <summary>Clips blended by a float parameter (e.g. walking speed), each at its threshold.</summary>
public sealed class BlendTree1D : Motion
{
    readonly List<(float threshold, AnimationClip clip)> _children = new();

    public BlendTree1D(string name, string parameter)
    {
        Name = name;
        Parameter = parameter;
        ParameterHash = Animator.StringToHash(parameter);
    }

    public string Parameter { get; }
    internal int ParameterHash { get; }
    public IReadOnlyList<(float threshold, AnimationClip clip)> Children => _children;

    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        int at = _children.Count;
        while (at > 0 && _children[at - 1].threshold > threshold) at--;
        _children.Insert(at, (threshold, clip));
        return this;
    }

    /// <summary>The two clips around the parameter's value and the weight of the second.</summary>
    internal (int a, int b, float t) Weights(float v)
    {
        if (_children.Count == 0) return (-1, -1, 0);
        if (_children.Count == 1 || v <= _children[0].threshold) return (0, 0, 0);
        int last = _children.Count - 1;
        if (v >= _children[last].threshold) return (last, last, 0);
        int i = 0;
        while (i < last - 1 && _children[i + 1].threshold < v) i++;
        float d = _children[i + 1].threshold - _children[i].threshold;
        return (i, i + 1, d > 1e-6f ? (v - _children[i].threshold) / d : 0);
    }

    internal override float LengthAt(Animator animator)
    {
        var (a, b, t) = Weights(animator.GetFloat(ParameterHash));
        if (a < 0) return 1f;
        return MathUtil.Lerp(_children[a].clip.Length, _children[b].clip.Length, t);
    }

    internal override bool IsLooping => _children.Count > 0 && _children[0].clip.Loop;
    internal override void CollectClips(List<AnimationClip> into) { foreach (var c in _children) c.clip.CollectClips(into); }
}
