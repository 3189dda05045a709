using Corvel.Engine;

namespace Corvel;

/// <summary>Turns its object steadily about the view axis (the waiting ring).</summary>
public sealed class Spinner : MonoBehaviour
{
    /// <summary>Degrees per second, clockwise.</summary>
    public float degreesPerSecond = 270f;

    protected override void Update() => transform.Rotate(0f, 0f, -degreesPerSecond * Time.unscaledDeltaTime);
}
