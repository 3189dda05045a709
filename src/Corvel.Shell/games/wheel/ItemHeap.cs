using Corvel.Engine;

namespace Corvel;

/// <summary>Lays its children out as a pile, each offset from the one before by the same distance.</summary>
public class ItemHeap : MonoBehaviour
{
    public float xDistance;

    public float yDistance;

    /// <summary>Child i (in child order) goes to (<see cref="xDistance"/> × i, <see cref="yDistance"/> × i, 0).</summary>
    public void RefreshItem()
    {
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).localPosition = new Vector3(xDistance * i, yDistance * i, 0f);
        }
    }

    /// <summary>Destroys every child at once.</summary>
    public void ClearChild()
    {
        while (transform.childCount > 0)
        {
            DestroyImmediate(transform.GetChild(0).gameObject);
        }
    }
}
