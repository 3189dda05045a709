using Corvel.Engine;

namespace Corvel;

/// <summary>An ordered list of transforms, configured in the scene or filled by the scripts.</summary>
public class UIList : MonoBehaviour
{
    public List<Transform> list = new();

    public int GetLength() => list.Count;

    public void Add(Transform target) => list.Add(target);

    /// <summary>Removes the element at <paramref name="index"/>; an index past the end changes nothing.</summary>
    public void RemoveAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index < list.Count)
        {
            list.RemoveAt(index);
        }
    }

    /// <summary>The element at <paramref name="index"/>; null past the end.</summary>
    public Transform? GetItem(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return index < list.Count ? list[index] : null;
    }
}
