using Corvel.Engine;

namespace Corvel;

/// <summary>Starts routines by name on a persistent object, for scripts that have no component of their own.</summary>
public class RoutineUtil : MonoSingleton<RoutineUtil>
{
    /// <summary>Starts the routine named <paramref name="methodName"/> on this singleton.</summary>
    public Coroutine StartRoutine1(string methodName) => StartCoroutine(methodName);
}
