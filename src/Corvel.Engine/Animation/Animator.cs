using System.IO.Hashing;
using System.Text;

namespace Corvel.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: each layer runs one state (or blends two
/// during a transition), transitions fire on their conditions and exit times, and scripts steer it
/// with parameters, <see cref="Play(string, int, float)"/> and <see cref="CrossFade(string, float, int, float)"/>.
/// It moves in the animation step of the frame, after the tweens.
/// </summary>
public sealed class Animator : AnimationPlayer
{
    [SerializeField] private RuntimeAnimatorController? m_RuntimeAnimatorController;
    private readonly Dictionary<int, Parameter> _parameters = new();
    private LayerRun[]? _layers;

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => m_RuntimeAnimatorController;
        set
        {
            m_RuntimeAnimatorController = value;
            _layers = null;
            ForgetBindings();
        }
    }

    /// <summary>Multiplies the time of every layer.</summary>
    public float speed { get; set; } = 1f;

    public bool isInitialized => _layers is not null;

    public int layerCount => Controller?.layers.Count ?? 0;

    public AnimatorControllerParameter[] parameters => Controller?.parameters.ToArray() ?? [];

    public int parameterCount => Controller?.parameters.Count ?? 0;

    private AnimatorController? Controller => m_RuntimeAnimatorController as AnimatorController;

    /// <summary>The stable hash the animator knows names by (CRC-32 of the UTF-8 text).</summary>
    public static int StringToHash(string name)
    {
        name ??= "";
        var most = Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> bytes = most <= 256 ? stackalloc byte[256] : new byte[most];
        var count = Encoding.UTF8.GetBytes(name, bytes);
        return unchecked((int)Crc32.HashToUInt32(bytes[..count]));
    }

    public string GetLayerName(int layerIndex) => Controller is { } c && layerIndex >= 0 && layerIndex < c.layers.Count ? c.layers[layerIndex].name : "";

    public int GetLayerIndex(string layerName) => Controller?.layers.FindIndex(l => l.name == layerName) ?? -1;

    public float GetLayerWeight(int layerIndex) => Layer(layerIndex, "GetLayerWeight")?.Weight ?? 0f;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (Layer(layerIndex, "SetLayerWeight") is { } run)
        {
            run.Weight = Math.Clamp(weight, 0f, 1f);
        }
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public float GetFloat(int id) => Find(id, AnimatorControllerParameterType.Float)?.Float ?? 0f;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);

    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public int GetInteger(int id) => Find(id, AnimatorControllerParameterType.Int)?.Int ?? 0;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);

    public void SetInteger(int id, int value) => SetInteger(id, value, null);

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int id) => Find(id, AnimatorControllerParameterType.Bool)?.Bool ?? false;

    public void SetBool(string name, bool value) => SetFlag(StringToHash(name), value, AnimatorControllerParameterType.Bool, name);

    public void SetBool(int id, bool value) => SetFlag(id, value, AnimatorControllerParameterType.Bool, null);

    /// <summary>Sets a trigger: it stays set until a transition consumes it or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => SetFlag(StringToHash(name), true, AnimatorControllerParameterType.Trigger, name);

    public void SetTrigger(int id) => SetFlag(id, true, AnimatorControllerParameterType.Trigger, null);

    public void ResetTrigger(string name) => SetFlag(StringToHash(name), false, AnimatorControllerParameterType.Trigger, name);

    public void ResetTrigger(int id) => SetFlag(id, false, AnimatorControllerParameterType.Trigger, null);

    /// <summary>
    /// Jumps to a state: on <paramref name="layer"/> (-1: the first layer that has it), at
    /// <paramref name="normalizedTime"/> (left out: from the start, or where it is when already playing).
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Jump(stateName, null, layer, normalizedTime, "Play");

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Jump(null, stateNameHash, layer, normalizedTime, "Play");

    /// <summary>Blends to a state over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Fade(stateName, normalizedTransitionDuration, false, layer, normalizedTimeOffset);

    /// <summary>Blends to a state over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        Fade(stateName, fixedTransitionDuration, true, layer, fixedTimeOffset);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        Layer(layerIndex, "GetCurrentAnimatorStateInfo") is { } run ? run.Current.Info(run.Layer.name, this) : default;

    /// <summary>The state a transition is blending to (a default value when none is).</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        Layer(layerIndex, "GetNextAnimatorStateInfo") is { Next: { } next } run ? next.Info(run.Layer.name, this) : default;

    public bool IsInTransition(int layerIndex) => Layer(layerIndex, "IsInTransition")?.Next is not null;

    /// <summary>Back to every layer's default state and every parameter's default value.</summary>
    public void Rebind()
    {
        _layers = null;
        Initialize();
    }

    /// <summary>Moves the animator by <paramref name="deltaTime"/> seconds now (also while disabled).</summary>
    public void Update(float deltaTime) => Advance(deltaTime);

    internal override void Advance(float seconds)
    {
        if (!Initialize())
        {
            return;
        }

        seconds *= speed;
        for (var i = 0; i < _layers!.Length; i++)
        {
            var run = _layers[i];
            var weight = i == 0 ? 1f : run.Weight;
            DriveSkeletons(run, seconds, weight);
            Step(run, seconds);
            if (weight <= 0f)
            {
                continue;
            }

            run.Current.Clip?.Sample(run.Current.Time, weight);
            if (run.Next is { } next)
            {
                next.Clip?.Sample(next.Time, weight * Math.Clamp(run.Elapsed / run.Duration, 0f, 1f));
            }
        }
    }

    /// <summary>Hands the step to the skeleton tracks the layer's states play, before the states move, so both keep one clock.</summary>
    private void DriveSkeletons(LayerRun run, float seconds, float weight)
    {
        if (run.Next is { } next)
        {
            run.Current.Tracks.Steer(StateSpeed(run.Current.State), weight);
            next.Tracks.Drive(seconds, StateSpeed(next.State), weight);
        }
        else
        {
            run.Current.Tracks.Drive(seconds, StateSpeed(run.Current.State), weight);
        }
    }

    private void Step(LayerRun run, float seconds)
    {
        var current = run.Current;
        var before = current.Time;
        Move(current, seconds);
        if (run.Next is { } next)
        {
            Move(next, seconds);
            run.Elapsed += seconds;
            if (run.Elapsed >= run.Duration)
            {
                run.Current = next;
                run.Next = null;
            }

            return;
        }

        if (Choose(run, before) is { } transition)
        {
            var t = transition.Transition;
            Begin(run, NewRun(transition.Destination, t.offset), t.hasFixedDuration ? t.duration : t.duration * current.Length);
        }
    }

    /// <summary>Moves a state's clock and calls the events passed (those at its start too, the first time).</summary>
    private void Move(StateRun state, float seconds)
    {
        var before = state.Fresh ? MathF.BitDecrement(state.Time) : state.Time;
        state.Fresh = false;
        state.Time += seconds * StateSpeed(state.State);
        state.Clip?.FireEvents(before, state.Time, gameObject);
    }

    /// <summary>The first transition that fires: from any state first, then the current state's, in order; its triggers are consumed.</summary>
    private (AnimatorStateTransition Transition, AnimatorState Destination)? Choose(LayerRun run, float before)
    {
        var current = run.Current;
        var length = current.Length;
        var from = length > 0f ? before / length : 0f;
        var to = length > 0f ? current.Time / length : 0f;
        return Choose(run, run.Layer.anyStateTransitions, true, from, to) ?? Choose(run, current.State.transitions, false, from, to);
    }

    private (AnimatorStateTransition Transition, AnimatorState Destination)? Choose(LayerRun run, List<AnimatorStateTransition> transitions, bool fromAnyState, float from, float to)
    {
        foreach (var t in transitions)
        {
            var destination = run.Layer.FindState(t.destinationState);
            if (destination is null || (fromAnyState && destination == run.Current.State && !t.canTransitionToSelf)
                || (t.hasExitTime && !PassedExit(t.exitTime, from, to)) || !AllHold(t.conditions))
            {
                continue;
            }

            foreach (var c in t.conditions)
            {
                if (_parameters.TryGetValue(StringToHash(c.parameter), out var p) && p.Type == AnimatorControllerParameterType.Trigger)
                {
                    p.Bool = false;
                }
            }

            return (t, destination);
        }

        return null;
    }

    private bool AllHold(List<AnimatorCondition> conditions)
    {
        foreach (var c in conditions)
        {
            if (!Holds(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>An exit time below one is met in every loop as the time passes it; one or more once the time has reached it.</summary>
    private static bool PassedExit(float exit, float from, float to)
    {
        if (exit >= 1f)
        {
            return to >= exit;
        }

        var point = MathF.Floor(from) + exit;
        if (point <= from)
        {
            point += 1f;
        }

        return point <= to;
    }

    private bool Holds(AnimatorCondition c)
    {
        if (!_parameters.TryGetValue(StringToHash(c.parameter), out var p))
        {
            return false;
        }

        var value = p.Type switch
        {
            AnimatorControllerParameterType.Float => p.Float,
            AnimatorControllerParameterType.Int => p.Int,
            _ => p.Bool ? 1f : 0f,
        };
        return c.mode switch
        {
            AnimatorConditionMode.If => p.Bool,
            AnimatorConditionMode.IfNot => !p.Bool,
            AnimatorConditionMode.Greater => value > c.threshold,
            AnimatorConditionMode.Less => value < c.threshold,
            AnimatorConditionMode.Equals => p.Type == AnimatorControllerParameterType.Int ? p.Int == (int)c.threshold : value == c.threshold,
            _ => p.Type == AnimatorControllerParameterType.Int ? p.Int != (int)c.threshold : value != c.threshold,
        };
    }

    /// <summary>Blends from the layer's current state to <paramref name="next"/> over <paramref name="seconds"/> (0: switches at once).</summary>
    private void Begin(LayerRun run, StateRun next, float seconds)
    {
        seconds = MathF.Max(0f, seconds);
        Start(run, next, seconds);
        run.Current.Tracks.FadeOut(seconds);
        if (seconds <= 0f)
        {
            run.Next?.Tracks.FadeOut(0f);
            run.Current = next;
            run.Next = null;
            return;
        }

        run.Next = next;
        run.Elapsed = 0f;
        run.Duration = seconds;
    }

    /// <summary>Starts the state's skeleton animations, on the layer's track where its clip names none.</summary>
    private static void Start(LayerRun run, StateRun state, float mixDuration) =>
        state.Tracks = state.Clip?.StartSkeletons(run.Index, mixDuration, state.Time) ?? SkeletonTracks.None;

    /// <summary>A state's run from <paramref name="normalizedTime"/> of its length.</summary>
    private StateRun NewRun(AnimatorState state, float normalizedTime)
    {
        var clip = BindMotion(state);
        return new StateRun(state, clip, normalizedTime * StateRun.LengthOf(clip));
    }

    private void Jump(string? stateName, int? hash, int layer, float normalizedTime, string operation)
    {
        if (!Initialize() || FindState(stateName, hash, layer, operation) is not var (run, state))
        {
            return;
        }

        var keep = float.IsNegativeInfinity(normalizedTime) && run.Current.State == state;
        var next = keep ? new StateRun(state, run.Current.Clip, run.Current.Time) : NewRun(state, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime);
        Begin(run, next, 0f);
    }

    private void Fade(string stateName, float duration, bool fixedTime, int layer, float offset)
    {
        if (!Initialize() || FindState(stateName, null, layer, "CrossFade") is not var (run, state))
        {
            return;
        }

        var seconds = fixedTime ? duration : duration * run.Current.Length;
        var clip = BindMotion(state);
        var start = fixedTime ? offset : float.IsNegativeInfinity(offset) ? 0f : offset * StateRun.LengthOf(clip);
        var dropped = run.Current;
        if (run.Next is { } next)
        {
            // A new fade from the middle of one: the blend so far becomes the starting point.
            run.Current = next;
            run.Next = null;
        }

        Begin(run, new StateRun(state, clip, start), seconds);
        if (dropped != run.Current)
        {
            dropped.Tracks.FadeOut(seconds);
        }
    }

    private (LayerRun, AnimatorState)? FindState(string? stateName, int? hash, int layer, string operation)
    {
        for (var i = 0; i < _layers!.Length; i++)
        {
            if (layer >= 0 && i != layer)
            {
                continue;
            }

            var state = _layers[i].Layer.states.Find(s => stateName is not null ? s.name == stateName : s.nameHash == hash);
            if (state is not null)
            {
                return (_layers[i], state);
            }
        }

        Debug.LogWarning($"Animator.{operation} on '{name}': state '{stateName ?? hash.ToString()}' could not be found.");
        return null;
    }

    private LayerRun? Layer(int index, string operation)
    {
        if (!Initialize())
        {
            return null;
        }

        if (index < 0 || index >= _layers!.Length)
        {
            Debug.LogWarning($"Animator.{operation} on '{name}': there is no layer {index}.");
            return null;
        }

        return _layers[index];
    }

    private bool Initialize()
    {
        if (_layers is not null)
        {
            return true;
        }

        if (Controller is not { } controller || controller.layers.Count == 0 || !IsAlive(this))
        {
            return false;
        }

        _parameters.Clear();
        foreach (var p in controller.parameters)
        {
            _parameters[p.nameHash] = new Parameter(p.type) { Float = p.defaultFloat, Int = p.defaultInt, Bool = p.type == AnimatorControllerParameterType.Bool && p.defaultBool };
        }

        _layers = controller.layers.Select((l, index) =>
        {
            var state = l.FindState(l.defaultState) ?? l.states[0];
            return new LayerRun(l, index, NewRun(state, 0f)) { Weight = l.defaultWeight };
        }).ToArray();
        foreach (var run in _layers)
        {
            Start(run, run.Current, 0f);
        }

        return true;
    }

    private BoundClip? BindMotion(AnimatorState state) => state.motion is { } clip ? Bind(clip) : null;

    private float StateSpeed(AnimatorState state) =>
        state.speed * (state.speedParameter.Length > 0 && _parameters.TryGetValue(StringToHash(state.speedParameter), out var p) ? p.Float : 1f);

    private Parameter? Find(int id, AnimatorControllerParameterType type)
    {
        Initialize();
        return _parameters.TryGetValue(id, out var p) && p.Type == type ? p : null;
    }

    private void SetFloat(int id, float value, string? label)
    {
        if (Settable(id, AnimatorControllerParameterType.Float, label) is { } p)
        {
            p.Float = value;
        }
    }

    private void SetInteger(int id, int value, string? label)
    {
        if (Settable(id, AnimatorControllerParameterType.Int, label) is { } p)
        {
            p.Int = value;
        }
    }

    private void SetFlag(int id, bool value, AnimatorControllerParameterType type, string? label)
    {
        if (Settable(id, type, label) is { } p)
        {
            p.Bool = value;
        }
    }

    private Parameter? Settable(int id, AnimatorControllerParameterType type, string? label)
    {
        if (!Initialize())
        {
            return null;
        }

        if (_parameters.TryGetValue(id, out var p) && p.Type == type)
        {
            return p;
        }

        Debug.LogWarning($"Animator '{name}': {type} parameter '{label ?? id.ToString()}' does not exist.");
        return null;
    }

    private sealed class Parameter(AnimatorControllerParameterType type)
    {
        public AnimatorControllerParameterType Type { get; } = type;

        public float Float { get; set; }

        public int Int { get; set; }

        public bool Bool { get; set; }
    }

    private sealed class LayerRun(AnimatorControllerLayer layer, int index, StateRun current)
    {
        public AnimatorControllerLayer Layer { get; } = layer;

        /// <summary>The layer's place in the controller: the skeleton track its clips play on unless they name one.</summary>
        public int Index { get; } = index;

        public StateRun Current { get; set; } = current;

        public StateRun? Next { get; set; }

        public float Elapsed { get; set; }

        public float Duration { get; set; }

        public float Weight { get; set; } = 1f;
    }

    private sealed class StateRun(AnimatorState state, BoundClip? clip, float time)
    {
        public AnimatorState State { get; } = state;

        public BoundClip? Clip { get; } = clip;

        /// <summary>Seconds of clip time played since the state began.</summary>
        public float Time { get; set; } = time;

        /// <summary>True until its first step.</summary>
        public bool Fresh { get; set; } = true;

        /// <summary>The skeleton animations the state started.</summary>
        public SkeletonTracks Tracks { get; set; } = SkeletonTracks.None;

        public float Length => LengthOf(Clip);

        /// <summary>Seconds of one play: the clip's length; a state without a clip (or with an instant one) lasts a second, so its exit times come.</summary>
        public static float LengthOf(BoundClip? clip) => clip is { Length: > 0f } c ? c.Length : 1f;

        public AnimatorStateInfo Info(string layerName, Animator owner) => new(layerName, State.name, State.tag,
            Length > 0f ? Time / Length : 0f, Length, State.speed * owner.speed, State.motion?.isLooping ?? false);
    }
}
