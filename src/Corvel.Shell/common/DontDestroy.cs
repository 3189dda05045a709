using Corvel.Engine;

namespace Corvel;

/// <summary>Keeps its own scene object across scene changes from its first frame on.</summary>
public sealed class DontDestroy : MonoBehaviour
{
    protected override void Start() => DontDestroyOnLoad(gameObject);
}
