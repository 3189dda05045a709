namespace Corvel.Engine.EventSystems;

/// <summary>Base of the interface components: a behaviour that knows whether it currently takes part.</summary>
public abstract class UIBehaviour : MonoBehaviour
{
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>What this component adds to layout (a size, a rule) changed: its layout runs again before the next draw.</summary>
    protected void SetLayoutInputsDirty() => transform.MarkLayoutDirty();

    internal override void InternalEnable()
    {
        base.InternalEnable();
        transform.MarkHierarchyChanged();
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        transform.MarkHierarchyChanged();
    }
}
