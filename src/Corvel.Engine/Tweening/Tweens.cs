namespace Corvel.Engine.Tweening;

/// <summary>
/// Entry points of the tweening library: tweens of any value through a getter and a setter, paths,
/// sequences, delayed calls, and control of running tweens by target or id. Shortcuts for transforms
/// and interface elements are in <see cref="TweenShortcuts"/>, settings in <see cref="TweenSettings"/>.
/// </summary>
public static class Tweens
{
    private static TweenRunner Runner => World.Current.TweenRunner;

    /// <summary>Multiplies the time of every tween of the running world.</summary>
    public static float timeScale
    {
        get => Runner.TimeScale;
        set => Runner.TimeScale = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
    }

    /// <summary>The ease of new value tweens and paths (sequences start linear).</summary>
    public static Easing defaultEasing
    {
        get => World.HasCurrent ? Runner.DefaultEasing : Easing.OutQuad;
        set => Runner.DefaultEasing = value;
    }

    /// <summary>The most tweens alive at once (65,536 by default); starting one more is an error.</summary>
    public static int capacity
    {
        get => Runner.Capacity;
        set => Runner.Capacity = Math.Max(1, value);
    }

    /// <summary>Tweens alive (playing or paused) outside sequences.</summary>
    public static int runningCount => Runner.Count;

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Start(new MathTween<float, FloatMath, DelegateAccess<float>>(Access(getter, setter), endValue, duration));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Start(new MathTween<Vector2, Vector2Math, DelegateAccess<Vector2>>(Access(getter, setter), endValue, duration));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Start(new MathTween<Vector3, Vector3Math, DelegateAccess<Vector3>>(Access(getter, setter), endValue, duration));

    public static ValueTween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Start(new MathTween<Vector4, Vector4Math, DelegateAccess<Vector4>>(Access(getter, setter), endValue, duration));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Start(new MathTween<Color, ColorMath, DelegateAccess<Color>>(Access(getter, setter), endValue, duration));

    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Start(new MathTween<Quaternion, QuaternionMath, DelegateAccess<Quaternion>>(Access(getter, setter), endValue, duration));

    /// <summary>A plain number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> each step.</summary>
    public static ValueTween<float> Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var tween = new MathTween<float, FloatMath, DelegateAccess<float>>(new DelegateAccess<float>(() => from, onValue), to, duration);
        tween.StartAt(from);
        return Start(tween);
    }

    /// <summary>A position moving through <paramref name="waypoints"/> from wherever the getter says it starts.</summary>
    public static PathTween Path(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration,
        PathKind kind = PathKind.Linear, PathPlane plane = PathPlane.Full3D, int resolution = 10) =>
        Start(new PathTween(getter, setter, waypoints, duration, kind, plane, resolution));

    /// <summary>An empty sequence, playing; fill it before the next frame.</summary>
    public static TweenSequence Sequence() => Start(new TweenSequence());

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/>.</summary>
    public static TweenSequence Delay(float seconds, Action callback, bool unscaledTime = false)
    {
        var sequence = Sequence().InsertCallback(Math.Max(0f, seconds), callback);
        sequence.unscaledTime = unscaledTime;
        return sequence;
    }

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>; the number killed.</summary>
    public static int KillOf(object targetOrId, bool complete = false) =>
        Runner.ForEach(targetOrId ?? throw new ArgumentNullException(nameof(targetOrId)), complete ? KillCompleting : KillOnly);

    public static int CompleteOf(object targetOrId) => Runner.ForEach(targetOrId ?? throw new ArgumentNullException(nameof(targetOrId)), static t => t.Complete());

    public static int PauseOf(object targetOrId) => Runner.ForEach(targetOrId ?? throw new ArgumentNullException(nameof(targetOrId)), static t => t.Pause());

    public static int PlayOf(object targetOrId) => Runner.ForEach(targetOrId ?? throw new ArgumentNullException(nameof(targetOrId)), static t => t.Play());

    public static int RestartOf(object targetOrId) => Runner.ForEach(targetOrId ?? throw new ArgumentNullException(nameof(targetOrId)), static t => t.Restart());

    /// <summary>True while a tween of that target or id is alive and playing.</summary>
    public static bool IsTweening(object targetOrId)
    {
        var playing = false;
        Runner.ForEach(targetOrId ?? throw new ArgumentNullException(nameof(targetOrId)), t => playing |= t.isPlaying);
        return playing;
    }

    public static int KillAll(bool complete = false) => Runner.ForEach(null, complete ? KillCompleting : KillOnly);

    public static int CompleteAll() => Runner.ForEach(null, static t => t.Complete());

    public static int PauseAll() => Runner.ForEach(null, static t => t.Pause());

    public static int PlayAll() => Runner.ForEach(null, static t => t.Play());

    private static readonly Action<Tween> KillOnly = static t => t.Kill();

    private static readonly Action<Tween> KillCompleting = static t => t.Kill(true);

    private static DelegateAccess<T> Access<T>(Func<T> getter, Action<T> setter) =>
        new(getter ?? throw new ArgumentNullException(nameof(getter)), setter ?? throw new ArgumentNullException(nameof(setter)));

    internal static T Start<T>(T tween)
        where T : Tween
    {
        Runner.Add(tween);
        return tween;
    }
}
