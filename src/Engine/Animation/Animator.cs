/*
 * Runs a controller's layered state machines and writes the blended result to bone transforms.
 * LateUpdate calls Evaluate, which binds bones if needed, steps each layer in order (time, events,
 * fades, transitions), and then poses the skeleton once from all layers. Parameter values are
 * shared by the layers, while time and fade progress are kept per layer. Assigning a controller
 * resets parameters and layers at once, but the bone tables are rebuilt lazily by EnsureBones.
 * Clips are sampled into preallocated arrays indexed by slot, where a slot is a bone that at least
 * one clip keys.
 */
using System.Numerics;

namespace Bulwark.Engine;

/// <summary>Where a layer of an animator is: the state, how far through it, and its length.</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, string Tag, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
    public bool IsTag(string tag) => Tag == tag;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the skeleton under <see cref="Root"/> (its own object by default).
/// Parameters are set by name or by <see cref="StringToHash"/> id; a trigger stays set until a transition uses it.
/// The pose is evaluated first thing in LateUpdate, so IK solvers (which run right after) and the game's own
/// LateUpdate see this frame's pose. Clip events go to the components of the animator's object that are
/// <see cref="IAnimationEventReceiver"/>s, by the event's name, and are raised on <see cref="EventFired"/>.
/// </summary>
public sealed class Animator : Component
{
    public const int Order = -20000;

    /// <summary>
    /// Playback of one layer. A non-null Next means a fade is running from Current to Next; both
    /// keep advancing until it ends.
    /// </summary>
    sealed class LayerState
    {
        public AnimatorLayer Def = null!;
        public AnimatorState? Current, Next;
        /// <summary>
        /// Norm and NextNorm are not wrapped at 1: on a looping clip, 2.25 means a quarter of the
        /// way through the third pass. Exit times and event counting depend on this.
        /// </summary>
        public float Norm, NextNorm, FadeElapsed, FadeDuration, Weight;
        /// <summary>
        /// Set when a state has just been entered, so that its first step also includes events
        /// placed exactly at the start time.
        /// </summary>
        public bool Fresh, NextFresh;
    }

    /// <summary>
    /// Parallel arrays: Tracks[i] drives slot Slots[i]. Tracks whose bone is missing from the
    /// skeleton are left out of both.
    /// </summary>
    sealed class ClipBinding
    {
        public int[] Slots = Array.Empty<int>();
        public BoneTrack[] Tracks = Array.Empty<BoneTrack>();
    }

    AnimatorController? _controller;
    Transform? _root;
    Skeleton? _skeleton;
    /// <summary>
    /// Cleared when the controller or root changes or on Rebind; the next evaluation or Skeleton
    /// read then rebuilds every slot table.
    /// </summary>
    bool _bonesBound;

    readonly Dictionary<int, int> _paramIndex = new();
    /// <summary>
    /// Parallel to _params. All types are stored as floats, with bools and triggers as 0 or 1.
    /// </summary>
    float[] _values = Array.Empty<float>();
    AnimatorParameter[] _params = Array.Empty<AnimatorParameter>();
    LayerState[] _layers = Array.Empty<LayerState>();
    readonly HashSet<int> _warned = new();

    // bone slots: bones any clip keys, with buffers so evaluation allocates nothing
    readonly Dictionary<AnimationClip, ClipBinding> _clips = new();
    Transform[] _slotBone = Array.Empty<Transform>();
    /// <summary>
    /// The bind arrays hold the rest pose and _pos/_rot the result built up layer by layer. The a
    /// buffers take the current state's pose, the b buffers the next state's, and the c buffers the
    /// second clip of a blend tree; sharing one would overwrite a pose still in use.
    /// </summary>
    Vector3[] _bindPos = Array.Empty<Vector3>(), _pos = Array.Empty<Vector3>(), _aPos = Array.Empty<Vector3>(), _bPos = Array.Empty<Vector3>(), _cPos = Array.Empty<Vector3>();
    Quaternion[] _bindRot = Array.Empty<Quaternion>(), _rot = Array.Empty<Quaternion>(), _aRot = Array.Empty<Quaternion>(), _bRot = Array.Empty<Quaternion>(), _cRot = Array.Empty<Quaternion>();
    bool[] _slotHasPos = Array.Empty<bool>(), _keyedA = Array.Empty<bool>(), _inMask = Array.Empty<bool>();
    string[] _slotName = Array.Empty<string>();

    public override int ExecutionOrder => Order;

    public AnimatorController? Controller
    {
        get => _controller;
        // Assigning, even the same controller again, restores parameter defaults and restarts each
        // layer. Parameters and layers are copied here, so ones added to the controller later are
        // not seen until it is assigned again.
        set { _controller = value; BindParameters(); _bonesBound = false; }
    }

    /// <summary>The top of the skeleton; bones are found below it by name.</summary>
    public Transform Root
    {
        get => _root ?? Transform;
        set { _root = value; _bonesBound = false; }
    }

    public Skeleton Skeleton { get { EnsureBones(); return _skeleton!; } }

    /// <summary>Playback speed of every layer (0 freezes the pose).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Raised with the name of every clip event as it is passed.</summary>
    public event Action<string>? EventFired;

    public int LayerCount => _layers.Length;

    /// <summary>A stable id for a parameter or state name (FNV-1a), usable in place of the name.</summary>
    public static int StringToHash(string name)
    {
        // The multiplication is meant to wrap at 32 bits. Each UTF-16 char is mixed in whole
        // rather than byte by byte, so a standard byte-wise FNV-1a can give different ids.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    /// <summary>Re-reads the skeleton (after bones were added or replaced).</summary>
    public void Rebind() => _bonesBound = false;

    protected override void LateUpdate() => Evaluate(Time.DeltaTime);

    // ---- parameters ----

    public bool HasParameter(string name) => _paramIndex.ContainsKey(StringToHash(name));

    public void SetFloat(string name, float value) => Set(StringToHash(name), name, AnimatorParameterType.Float, value);
    public void SetFloat(int id, float value) => Set(id, null, AnimatorParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(StringToHash(name), name, AnimatorParameterType.Int, value);
    public void SetInteger(int id, int value) => Set(id, null, AnimatorParameterType.Int, value);
    public void SetBool(string name, bool value) => Set(StringToHash(name), name, AnimatorParameterType.Bool, value ? 1 : 0);
    public void SetBool(int id, bool value) => Set(id, null, AnimatorParameterType.Bool, value ? 1 : 0);
    public void SetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, 1);
    public void SetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, 0);
    public void ResetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, 0);

    public float GetFloat(string name) => Get(StringToHash(name), name);
    public float GetFloat(int id) => Get(id, null);
    /// <summary>
    /// The cast truncates toward zero, and Get does not check the type, so reading a float
    /// parameter of 2.9 gives 2.
    /// </summary>
    public int GetInteger(string name) => (int)Get(StringToHash(name), name);
    public int GetInteger(int id) => (int)Get(id, null);
    public bool GetBool(string name) => Get(StringToHash(name), name) != 0;
    public bool GetBool(int id) => Get(id, null) != 0;
    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool GetTrigger(string name) => Get(StringToHash(name), name) != 0;

    /// <summary>
    /// An unknown id or a type mismatch leaves all values unchanged and only warns. A trigger
    /// therefore can't be set through SetBool.
    /// </summary>
    void Set(int id, string? name, AnimatorParameterType type, float value)
    {
        if (!_paramIndex.TryGetValue(id, out int i)) { Warn(id, $"Animator on '{GameObject.Name}' has no parameter '{name ?? id.ToString()}'."); return; }
        if (_params[i].Type != type) { Warn(id, $"Parameter '{_params[i].Name}' of the animator on '{GameObject.Name}' is a {_params[i].Type}, not a {type}."); return; }
        _values[i] = value;
    }

    /// <summary>
    /// Unlike Set, this accepts any parameter type. An unknown id reads as 0 after a warning.
    /// </summary>
    float Get(int id, string? name)
    {
        if (_paramIndex.TryGetValue(id, out int i)) return _values[i];
        Warn(id, $"Animator on '{GameObject.Name}' has no parameter '{name ?? id.ToString()}'.");
        return 0;
    }

    void Warn(int id, string text)
    {
        // Add returns true only the first time, so a bad call made every frame logs once per id.
        if (_warned.Add(id)) Log.Warning(text);
    }

    void BindParameters()
    {
        _paramIndex.Clear();
        _clips.Clear();
        // With no controller there are no layers, so Evaluate returns early and the bones stay as
        // they were last posed.
        if (_controller == null) { _params = Array.Empty<AnimatorParameter>(); _values = Array.Empty<float>(); _layers = Array.Empty<LayerState>(); return; }
        _params = _controller.Parameters.ToArray();
        _values = new float[_params.Length];
        for (int i = 0; i < _params.Length; i++)
        {
            _paramIndex[_params[i].Hash] = i;
            _values[i] = _params[i].DefaultValue;
        }
        _layers = new LayerState[_controller.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var def = _controller.Layers[i];
            _layers[i] = new LayerState { Def = def, Current = def.DefaultState, Fresh = true, Weight = i == 0 ? 1f : def.DefaultWeight };
        }
    }

    // ---- layers and states ----

    public float GetLayerWeight(int layer) => _layers[layer].Weight;
    /// <summary>
    /// The base layer always has full weight, so a call for layer 0 is ignored.
    /// </summary>
    public void SetLayerWeight(int layer, float weight) { if (layer > 0) _layers[layer].Weight = MathUtil.Clamp01(weight); }

    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].Def.Name == name) return i;
        return -1;
    }

    public bool IsInTransition(int layer = 0) => _layers[layer].Next != null;

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        var l = _layers[layer];
        return Info(l.Current, l.Norm);
    }

    public AnimatorStateInfo GetNextStateInfo(int layer = 0)
    {
        var l = _layers[layer];
        return Info(l.Next, l.NextNorm);
    }

    /// <summary>
    /// The length comes from LengthOf, so for a motion whose length depends on parameters it can
    /// change between calls.
    /// </summary>
    AnimatorStateInfo Info(AnimatorState? s, float norm) => s == null
        ? new AnimatorStateInfo("", 0, "", 0, 0, false)
        : new AnimatorStateInfo(s.Name, s.NameHash, s.Tag, norm, LengthOf(s), s.Motion?.IsLooping ?? false);

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0)
    {
        var l = _layers[layer];
        var s = l.Def.FindState(state) ?? throw new ArgumentException($"Layer '{l.Def.Name}' has no state '{state}'.", nameof(state));
        // Clearing Next drops any fade in progress. The bones don't move until the next Evaluate.
        l.Current = s; l.Norm = normalizedTime; l.Fresh = true; l.Next = null;
    }

    /// <summary>Fades into a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds, int layer = 0)
    {
        var l = _layers[layer];
        var s = l.Def.FindState(state) ?? throw new ArgumentException($"Layer '{l.Def.Name}' has no state '{state}'.", nameof(state));
        Begin(l, s, seconds, 0);
    }

    /// <summary>
    /// A state without a motion counts as one second long, so exit times still work on it: at speed
    /// 1, an exit time of 0.5 is reached after half a second. The lower bound keeps StepLayer from
    /// dividing by zero.
    /// </summary>
    float LengthOf(AnimatorState s) => s.Motion == null ? 1f : MathF.Max(1e-4f, s.Motion.LengthAt(this));

    /// <summary>
    /// Multiplies the state's speed, its parameter and the animator's speed: 2 * 0.5 * 1 gives 1.
    /// The result is never negative, because event detection only handles time moving forward. A
    /// missing speed parameter reads as 0 and stops the state.
    /// </summary>
    float SpeedOf(AnimatorState s)
    {
        float v = s.Speed;
        if (s.SpeedParameter != null) v *= GetFloat(s.SpeedParameter);
        return MathF.Max(0f, v * Speed);
    }

    // ---- evaluation ----

    /// <summary>Advances every layer by <paramref name="dt"/> seconds, fires events, takes transitions and poses the bones.</summary>
    public void Evaluate(float dt)
    {
        if (_controller == null || _layers.Length == 0) return;
        EnsureBones();
        dt = MathF.Max(0f, dt);
        for (int i = 0; i < _layers.Length; i++) StepLayer(_layers[i], dt);
        Pose();
    }

    void StepLayer(LayerState l, float dt)
    {
        l.Current ??= l.Def.DefaultState;
        var s = l.Current;
        if (s == null) return;
        // Event ranges exclude their start, so a fresh state starts slightly earlier. Entering at
        // 0 gives the range (-0.000001, to], which catches an event at time 0.
        float prev = l.Fresh ? l.Norm - 1e-6f : l.Norm;
        l.Norm += dt * SpeedOf(s) / LengthOf(s);
        l.Fresh = false;
        FireEvents(s, prev, l.Norm);

        if (l.Next != null)
        {
            var n = l.Next;
            float nprev = l.NextFresh ? l.NextNorm - 1e-6f : l.NextNorm;
            l.NextNorm += dt * SpeedOf(n) / LengthOf(n);
            l.NextFresh = false;
            FireEvents(n, nprev, l.NextNorm);
            // The fade follows the animator's speed but not the speeds of the states, so a stopped
            // state can still fade out, while Speed 0 holds the fade too.
            l.FadeElapsed += dt * MathF.Max(0f, Speed);
            if (l.FadeElapsed >= l.FadeDuration)
            {
                // The next state keeps the time it reached during the fade, so it carries on
                // without a jump.
                l.Current = n; l.Norm = l.NextNorm; l.Next = null;
            }
        }
        // Transitions wait until no fade is running, and a layer takes at most one per step. A
        // trigger set during a fade stays set and can be used on the step that ends it.
        if (l.Next == null) TryTransitions(l);
    }

    void TryTransitions(LayerState l)
    {
        // Any-state transitions come before the state's own, and within each list the first that
        // holds wins, so the order they were added is their priority.
        foreach (var t in l.Def._anyState)
        {
            if (t.Destination == l.Current && !t.CanTransitionToSelf) continue;
            if (Holds(t, l)) { Take(l, t); return; }
        }
        if (l.Current == null) return;
        foreach (var t in l.Current._transitions)
            if (Holds(t, l)) { Take(l, t); return; }
    }

    bool Holds(AnimatorTransition t, LayerState l)
    {
        // Norm keeps growing over loops, so an exit time of 0.9 holds at 0.9 and at every later
        // time, 1.2 included, not just near the end of each pass.
        if (t.HasExitTime && l.Norm < t.ExitTime) return false;
        foreach (var c in t._conditions)
        {
            // A condition on an undefined parameter fails without a warning, so its transition is
            // never taken.
            if (!_paramIndex.TryGetValue(c.Hash, out int i)) return false;
            float v = _values[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Take(LayerState l, AnimatorTransition t)
    {
        // Resets only the triggers this transition tests. Values are shared and layers step in
        // order, so a trigger used by layer 0 is already cleared when layer 1 checks it in the
        // same evaluation.
        foreach (var c in t._conditions)
            if (_paramIndex.TryGetValue(c.Hash, out int i) && _params[i].Type == AnimatorParameterType.Trigger) _values[i] = 0;
        Begin(l, t.Destination, t.Duration, t.Offset);
    }

    static void Begin(LayerState l, AnimatorState dest, float duration, float offset)
    {
        // With no duration, or nothing to fade from, the change is immediate.
        if (duration <= 0 || l.Current == null)
        {
            l.Current = dest; l.Norm = offset; l.Fresh = true; l.Next = null;
            return;
        }
        // Current stays the source until the fade ends. If a fade was already running, its target
        // is replaced and the new fade starts from Current alone.
        l.Next = dest; l.NextNorm = offset; l.NextFresh = true;
        l.FadeElapsed = 0; l.FadeDuration = duration;
    }

    /// <summary>
    /// Picks one clip to supply events. In a blend tree only the heavier clip does, so blending two
    /// walk cycles doesn't double the footsteps; an even split picks the first.
    /// </summary>
    AnimationClip? EventClip(Motion? m)
    {
        if (m is AnimationClip c) return c;
        if (m is BlendTree1D tree)
        {
            var (a, b, t) = tree.Weights(GetFloat(tree.ParameterHash));
            if (a < 0) return null;
            return tree.Children[t > 0.5f ? b : a].clip;
        }
        return null;
    }

    // fires each event whose normalized time lies in (from, to], once per loop passed
    void FireEvents(AnimatorState s, float from, float to)
    {
        // No time has passed, as when paused, so nothing can fire.
        if (!(to > from)) return;
        var clip = EventClip(s.Motion);
        if (clip == null || clip.Events.Count == 0) return;
        var events = clip.Events;
        // Events fire in list order; when a step spans several loops, all repeats of one event
        // come before the next event.
        for (int i = 0; i < events.Count; i++)
        {
            float ne = events[i].Time / clip.Length;
            if (clip.Loop)
            {
                // Counts whole loops at which the event was crossed. For an event at 0.25 and a
                // step from 0.9 to 2.3, first is 1 and last is 2, so it fires twice, for 1.25 and
                // 2.25.
                int first = (int)MathF.Floor(from - ne) + 1, last = (int)MathF.Floor(to - ne);
                // The counter n limits one event to 64 calls per step, however many loops a long
                // step covers.
                for (int k = first, n = 0; k <= last && n < 64; k++, n++) Fire(events[i].Name);
            }
            else if (from < ne && ne <= to) Fire(events[i].Name);
        }
    }

    void Fire(string name)
    {
        // An exception from a handler is logged and skips the remaining receivers of this event,
        // but evaluation goes on and the bones are still posed.
        try
        {
            EventFired?.Invoke(name);
            var components = GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IAnimationEventReceiver r && !components[i].IsDestroyed) r.OnAnimationEvent(name);
        }
        catch (Exception e)
        {
            Log.Error($"Animation event '{name}' on '{GameObject.Name}' failed: {(e as System.Reflection.TargetInvocationException)?.InnerException ?? e}");
        }
    }

    // ---- posing ----

    void EnsureBones()
    {
        if (_bonesBound) return;
        _bonesBound = true;
        _skeleton = new Skeleton(Root);
        _clips.Clear();
        var slots = new List<int>();
        var slotOf = new Dictionary<int, int>();
        var hasPos = new List<bool>();
        if (_controller != null)
        {
            foreach (var clip in _controller.AllClips())
            {
                var b = new ClipBinding();
                var s = new List<int>();
                var tr = new List<BoneTrack>();
                foreach (var track in clip.Tracks)
                {
                    int bone = _skeleton.IndexOf(track.Bone);
                    if (bone < 0)
                    {
                        // The id combines clip and bone names, so each missing pair is reported
                        // once, even after a rebind.
                        Warn(StringToHash(clip.Name + "/" + track.Bone), $"Clip '{clip.Name}' keys bone '{track.Bone}', which '{Root.GameObject.Name}' does not have.");
                        continue;
                    }
                    // Clips share slots. If one clip keys bones 7 and 3 they get slots 0 and 1; a
                    // second clip keying 3 and 9 reuses slot 1 and adds slot 2.
                    if (!slotOf.TryGetValue(bone, out int slot))
                    {
                        slot = slots.Count;
                        slotOf[bone] = slot;
                        slots.Add(bone);
                        hasPos.Add(false);
                    }
                    if (track.HasPosition) hasPos[slot] = true;
                    s.Add(slot);
                    tr.Add(track);
                }
                b.Slots = s.ToArray();
                b.Tracks = tr.ToArray();
                _clips[clip] = b;
            }
        }
        int n = slots.Count;
        _slotBone = new Transform[n];
        _slotName = new string[n];
        _bindPos = new Vector3[n]; _bindRot = new Quaternion[n];
        _pos = new Vector3[n]; _rot = new Quaternion[n];
        _aPos = new Vector3[n]; _aRot = new Quaternion[n];
        _bPos = new Vector3[n]; _bRot = new Quaternion[n];
        _cPos = new Vector3[n]; _cRot = new Quaternion[n];
        _keyedA = new bool[n]; _inMask = new bool[n];
        _slotHasPos = hasPos.ToArray();
        for (int i = 0; i < n; i++)
        {
            _slotBone[i] = _skeleton.Bones[slots[i]];
            _slotName[i] = _slotBone[i].GameObject.Name;
            _bindPos[i] = _skeleton.BindPosition(slots[i]);
            _bindRot[i] = _skeleton.BindRotation(slots[i]);
        }
    }

    void Pose()
    {
        int n = _slotBone.Length;
        if (n == 0) return;
        // Starting from the bind pose each time keeps additive layers from piling up from frame to
        // frame.
        Array.Copy(_bindPos, _pos, n);
        Array.Copy(_bindRot, _rot, n);
        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            float w = li == 0 ? 1f : l.Weight;
            // A layer at zero weight adds nothing to the pose, though StepLayer has still advanced
            // it and fired its events.
            if (w <= 0 || l.Current == null) continue;
            // Cleared once for both samples, so a bone keyed by either state of a fade counts as
            // keyed. The state that doesn't key it contributes the bind pose.
            Array.Clear(_keyedA);
            Sample(l.Current.Motion, l.Norm, _aPos, _aRot, _keyedA);
            if (l.Next != null)
            {
                Sample(l.Next.Motion, l.NextNorm, _bPos, _bRot, _keyedA);
                // For example, 0.05 s into a 0.2 s fade gives 0.25, a quarter of the way to the
                // next state.
                float f = MathUtil.Clamp01(l.FadeElapsed / MathF.Max(1e-6f, l.FadeDuration));
                for (int i = 0; i < n; i++)
                {
                    _aPos[i] = Vector3.Lerp(_aPos[i], _bPos[i], f);
                    _aRot[i] = Quaternion.Slerp(_aRot[i], _bRot[i], f);
                }
            }
            var mask = l.Def.Mask;
            bool additive = li > 0 && l.Def.Additive;
            for (int i = 0; i < n; i++)
            {
                // The base layer writes every slot, giving the bind pose where it keys nothing,
                // and ignores its mask. Higher layers leave unkeyed or masked-out bones as the
                // layers below set them.
                if (li > 0 && (!_keyedA[i] || (mask != null && !mask.Contains(_slotName[i])))) continue;
                if (additive)
                {
                    // The rotation that takes the bind pose to the sampled pose, in the bone's own
                    // space. It is multiplied on the right to match; swapping the order would turn
                    // the bone about the wrong axes.
                    var delta = Quaternion.Inverse(_bindRot[i]) * _aRot[i];
                    if (w < 1f) delta = Quaternion.Slerp(Quaternion.Identity, delta, w);
                    _rot[i] = Quaternion.Normalize(_rot[i] * delta);
                    // With a bind height of 1, a sampled height of 1.2 and weight 0.5, this adds
                    // 0.1 to whatever the lower layers gave.
                    _pos[i] += (_aPos[i] - _bindPos[i]) * w;
                }
                else if (w >= 1f) { _pos[i] = _aPos[i]; _rot[i] = _aRot[i]; }
                else
                {
                    _pos[i] = Vector3.Lerp(_pos[i], _aPos[i], w);
                    _rot[i] = Quaternion.Slerp(_rot[i], _aRot[i], w);
                }
            }
        }
        for (int i = 0; i < n; i++)
        {
            var bone = _slotBone[i];
            if (bone.GameObject.IsDestroyed) continue;
            bone.LocalRotation = _rot[i];
            // Bones that no clip moves keep their current local position, so offsets set elsewhere
            // survive; only their rotation is written.
            if (_slotHasPos[i]) bone.LocalPosition = _pos[i];
        }
    }

    // writes a motion's pose for every slot (bind pose where it keys nothing) and marks the keyed slots
    void Sample(Motion? m, float norm, Vector3[] pos, Quaternion[] rot, bool[] keyed)
    {
        int n = pos.Length;
        Array.Copy(_bindPos, pos, n);
        Array.Copy(_bindRot, rot, n);
        if (m is AnimationClip clip) SampleClip(clip, norm, pos, rot, keyed);
        else if (m is BlendTree1D tree)
        {
            var (a, b, t) = tree.Weights(GetFloat(tree.ParameterHash));
            // A negative index means the tree has no clip to play, which leaves the bind pose and
            // marks nothing as keyed.
            if (a < 0) return;
            SampleClip(tree.Children[a].clip, norm, pos, rot, keyed);
            if (b == a || t <= 0) return;
            Array.Copy(_bindPos, _cPos, n);
            Array.Copy(_bindRot, _cRot, n);
            // Both clips are sampled at the same normalized time, so clips of different lengths
            // stay in step with each other.
            SampleClip(tree.Children[b].clip, norm, _cPos, _cRot, keyed);
            for (int i = 0; i < n; i++)
            {
                pos[i] = Vector3.Lerp(pos[i], _cPos[i], t);
                rot[i] = Quaternion.Slerp(rot[i], _cRot[i], t);
            }
        }
    }

    void SampleClip(AnimationClip clip, float norm, Vector3[] pos, Quaternion[] rot, bool[] keyed)
    {
        // A clip that was not in the controller when the bones were bound has no entry, so its
        // state shows the bind pose until Rebind.
        if (!_clips.TryGetValue(clip, out var b)) return;
        float t = clip.ClipTime(norm);
        for (int i = 0; i < b.Slots.Length; i++)
        {
            int s = b.Slots[i];
            var track = b.Tracks[i];
            // A track may key only rotation or only position; the other keeps the bind value
            // already in the buffer.
            if (track.HasRotation) rot[s] = clip.SampleRotation(track, t);
            if (track.HasPosition) pos[s] = clip.SamplePosition(track, t);
            keyed[s] = true;
        }
    }
}
