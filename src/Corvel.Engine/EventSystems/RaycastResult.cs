namespace Corvel.Engine.EventSystems;

/// <summary>One object under the pointer. Lists of results are ordered topmost first.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public BaseRaycaster? module;
    public float distance;

    /// <summary>Position in the result list.</summary>
    public float index;

    /// <summary>Drawing order inside its canvas layer (higher is in front).</summary>
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    public int displayIndex;

    public readonly bool isValid => gameObject is not null && Object.IsAlive(gameObject);

    public void Clear() => this = default;

    public override readonly string ToString() => isValid ? $"{gameObject!.name} (order {sortingOrder}, depth {depth})" : "none";
}
