namespace Corvel.Engine.EventSystems;

/// <summary>Base of the interface components: a behaviour that knows whether it currently takes part.</summary>
public abstract class UIBehaviour : MonoBehaviour
{
    public virtual bool IsActive() => isActiveAndEnabled;
}
