namespace Corvel.Engine;

/// <summary>
/// Runs the lifecycle callbacks of components in the classic order: creation (once the object is
/// active), enable, first frame, per-frame work while enabled, disable, destroy. A callback that
/// throws is logged and never stops the frame.
/// </summary>
internal sealed class Lifecycle(World world)
{
    private List<MonoBehaviour> _startQueue = new();
    private List<MonoBehaviour> _startRunning = new();

    public readonly BehaviourList UpdateList = new(static b => ref b.UpdateSlot);
    public readonly BehaviourList FixedUpdateList = new(static b => ref b.FixedUpdateSlot);
    public readonly BehaviourList LateUpdateList = new(static b => ref b.LateUpdateSlot);

    public void Activate(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, "Awake", static x => x.InternalAwake());
            if (c is MonoBehaviour awoken)
            {
                Guard(awoken, "Awake", static x => ((MonoBehaviour)x).CallAwake());
            }

            // Awake may have deactivated or destroyed the object.
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy)
            {
                return;
            }
        }

        if (c.Participating || (c is Behaviour { enabled: false }))
        {
            return;
        }

        c.Participating = true;
        Guard(c, "OnEnable", static x => x.InternalEnable());
        if (c is not MonoBehaviour mb)
        {
            return;
        }

        if (mb.Started)
        {
            Enlist(mb);
        }
        else if (!mb.StartQueued)
        {
            mb.StartQueued = true;
            _startQueue.Add(mb);
        }

        Guard(mb, "OnEnable", static x => ((MonoBehaviour)x).CallOnEnable());
    }

    /// <summary>Stops a component taking part in the frame; <paramref name="objectGone"/> also ends its routines (object deactivated or destroyed).</summary>
    public void Deactivate(Component c, bool objectGone = false)
    {
        if (c is MonoBehaviour owner && objectGone)
        {
            owner.StopAllCoroutines();
        }

        if (!c.Participating)
        {
            return;
        }

        c.Participating = false;
        if (c is MonoBehaviour mb)
        {
            UpdateList.Remove(mb);
            FixedUpdateList.Remove(mb);
            LateUpdateList.Remove(mb);
            Guard(mb, "OnDisable", static x => ((MonoBehaviour)x).CallOnDisable());
        }

        Guard(c, "OnDisable", static x => x.InternalDisable());
    }

    public void Destroyed(Component c)
    {
        if (c is MonoBehaviour mb)
        {
            mb.StopAllCoroutines();
            world.Invokes.Cancel(mb, null);
            if (mb.Awoken)
            {
                Guard(mb, "OnDestroy", static x => ((MonoBehaviour)x).CallOnDestroy());
            }
        }

        if (c.Awoken)
        {
            Guard(c, "OnDestroy", static x => x.InternalDestroy());
        }
    }

    /// <summary>Runs the first-frame callback of every behaviour enabled since the last pass.</summary>
    public void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            (_startQueue, _startRunning) = (_startRunning, _startQueue);
            foreach (var mb in _startRunning)
            {
                mb.StartQueued = false;
                if (mb.Started || !mb.Participating || mb.IsDestroyed)
                {
                    continue;
                }

                mb.Started = true;
                Guard(mb, "Start", static x => ((MonoBehaviour)x).CallStart());
                if (mb.Participating && !mb.IsDestroyed)
                {
                    Enlist(mb);
                }
            }

            _startRunning.Clear();
        }
    }

    /// <summary>Puts a started behaviour on the frame lists of the callbacks it overrides.</summary>
    private void Enlist(MonoBehaviour mb)
    {
        var hooks = BehaviourHooks.Of(mb.GetType());
        if (hooks.Update)
        {
            UpdateList.Add(mb);
        }

        if (hooks.FixedUpdate)
        {
            FixedUpdateList.Add(mb);
        }

        if (hooks.LateUpdate)
        {
            LateUpdateList.Add(mb);
        }
    }

    public static void Guard(Component c, string what, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Debug.LogError($"{what} of {c.GetType().Name} on '{SafeName(c)}' failed: {e}");
        }
    }

    private static string SafeName(Component c)
    {
        try
        {
            return c.name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }
}
