using System.Collections;

namespace Corvel.Engine;

/// <summary>
/// A scripted behaviour: override the lifecycle methods it needs (only overridden per-frame
/// methods cost anything in the frame loop) and run routines that resume on later frames.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal int UpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal List<Coroutine>? Routines;
    internal List<InvokeTimer>? Invokes;

    /// <summary>At creation (when the object is first active), before any enable callback.</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    /// <summary>Before the first frame callback of this behaviour.</summary>
    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    /// <summary>Each physics step (fixed step length <see cref="Time.fixedDeltaTime"/>).</summary>
    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a routine now: it runs to its first yield before this returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Current.Routines.Start(this, routine ?? throw new ArgumentNullException(nameof(routine)), null);

    /// <summary>Starts the routine returned by the named method of this behaviour (no argument or one argument).</summary>
    public Coroutine StartCoroutine(string methodName, object? value = null)
    {
        var routine = MethodCache.CallRoutine(this, methodName, value)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return World.Current.Routines.Start(this, routine, methodName);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopCoroutine(IEnumerator routine)
    {
        foreach (var r in Routines?.ToArray() ?? [])
        {
            if (r.Root == routine)
            {
                r.Stop();
            }
        }
    }

    public void StopCoroutine(string methodName)
    {
        foreach (var r in Routines?.ToArray() ?? [])
        {
            if (r.MethodName == methodName)
            {
                r.Stop();
            }
        }
    }

    public void StopAllCoroutines()
    {
        foreach (var r in Routines?.ToArray() ?? [])
        {
            r.Stop();
        }
    }

    /// <summary>Calls the named method after <paramref name="time"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float time) => World.Current.Invokes.Add(this, methodName, time, -1f);

    /// <summary>Calls the named method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(repeatRate), "The repeat rate must be positive.");
        }

        World.Current.Invokes.Add(this, methodName, time, repeatRate);
    }

    public void CancelInvoke() => World.Current.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => World.Current.Invokes.Cancel(this, methodName);

    public bool IsInvoking() => Invokes is { Count: > 0 };

    public bool IsInvoking(string methodName) => Invokes?.Exists(i => i.MethodName == methodName) ?? false;

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnApplicationFocus(bool focus) => OnApplicationFocus(focus);

    internal void CallOnApplicationPause(bool pause) => OnApplicationPause(pause);

    internal void CallOnApplicationQuit() => OnApplicationQuit();
}
