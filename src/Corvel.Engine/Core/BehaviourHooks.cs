/*
 * Finds by reflection which frame callbacks a behaviour type declares, and caches the answer per
 * type because the search climbs the base classes.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvel.Engine;

/// <summary>Which per-frame methods a behaviour type overrides; only those put it on a frame list.</summary>
internal sealed record BehaviourHooks(bool Update, bool FixedUpdate, bool LateUpdate, bool Focus, bool Pause, bool Quit)
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks Of(Type type) => Cache.GetOrAdd(type, static t => new BehaviourHooks(
        Overrides(t, "Update"),
        Overrides(t, "FixedUpdate"),
        Overrides(t, "LateUpdate"),
        Overrides(t, "OnApplicationFocus"),
        Overrides(t, "OnApplicationPause"),
        Overrides(t, "OnApplicationQuit")));

    private static bool Overrides(Type type, string method)
    {
        // The climb stops before MonoBehaviour, so an override inherited from a class in between
        // counts, while MonoBehaviour's own methods do not. DeclaredOnly keeps each step from
        // seeing them through inheritance.
        for (var t = type; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            if (t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly) is not null)
            {
                return true;
            }
        }

        return false;
    }
}
