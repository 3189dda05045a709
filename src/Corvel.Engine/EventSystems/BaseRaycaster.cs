/*
 * Defines the contract for components that append pointer hits to a caller's list, with
 * lowest-possible default priorities.
 */
namespace Corvel.Engine.EventSystems;

/// <summary>A source of pointer hits.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    public virtual int sortOrderPriority => int.MinValue;

    public virtual int renderOrderPriority => int.MinValue;
}
