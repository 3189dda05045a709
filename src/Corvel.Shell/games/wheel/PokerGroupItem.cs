using Corvel.Engine;

namespace Corvel;

/// <summary>Gives a group object a stable identity: its instance id, taken at creation.</summary>
public class PokerGroupItem : MonoBehaviour
{
    private int pokerGroupItemId;

    public int GetID() => pokerGroupItemId;

    protected override void Awake() => pokerGroupItemId = gameObject.GetInstanceID();
}
