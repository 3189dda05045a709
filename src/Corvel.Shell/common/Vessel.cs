using Corvel.Engine;

namespace Corvel;

/// <summary>A designer-filled list of named engine objects: <see cref="names"/>[i] names <see cref="values"/>[i].</summary>
public class Vessel : MonoBehaviour
{
    public string[] names = [];

    public Engine.Object?[] values = [];
}
