using Corvel.Engine;
using Corvel.Engine.Skeletons;
using Corvel.Engine.UI;

namespace Corvel.Shell.Tests.Presentation;

/// <summary>Small drawn scenes for the effect tests: canvases with images, particle bursts, a one-slot skeleton; and the draw list read back by name.</summary>
internal static class EffectScene
{
    private static readonly Texture2D Dot = new(8, 8) { name = "dot" };

    public static Canvas Canvas(string name, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = parent is not null;
        var image = new GameObject(name + " image", typeof(RectTransform)).AddComponent<Image>();
        image.transform.SetParent(go.transform, false);
        ((RectTransform)image.transform).sizeDelta = new Vector2(10, 10);
        return canvas;
    }

    /// <summary>A system that bursts three long-lived particles as it starts.</summary>
    public static ParticleSystem Sparks(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        var system = go.AddComponent<ParticleSystem>();
        system.main.startLifetime = 100f;
        system.emission.rateOverTime = 0f;
        system.emission.bursts = [new ParticleSystem.Burst(0f, 3f)];
        go.SetActive(true);
        return system;
    }

    /// <summary>A skeleton of one slot showing the dot, with the animations "idle" and "win".</summary>
    public static SkeletonData Skeleton() => SkeletonReader.Read("""
        { "format": "corvel-skeleton", "version": 1,
          "bones": [{ "name": "root" }],
          "slots": [{ "name": "body", "bone": "root", "attachment": "dot" }],
          "skins": [{ "name": "default", "attachments": [{ "slot": "body", "name": "dot", "sprite": "dot" }] }],
          "animations": [
            { "name": "idle", "timelines": [{ "bone": "root", "type": "rotate", "keys": [{ "time": 0, "angle": 0 }, { "time": 1, "angle": 90 }] }] },
            { "name": "win", "timelines": [{ "bone": "root", "type": "scale", "keys": [{ "time": 0, "x": 1 }, { "time": 0.5, "x": 2 }] }] }
          ] }
        """, "effect.skeleton.json", n => n == "dot" ? Sprite.Create(Dot, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f)) : null);

    /// <summary>The sources of the frame's batches in drawing order, by object name, each run of one source once.</summary>
    public static string[] DrawOrder()
    {
        var names = new List<string>();
        foreach (var batch in DrawList.Current.Batches)
        {
            var name = batch.Source?.name ?? "?";
            if (names.Count == 0 || names[^1] != name)
            {
                names.Add(name);
            }
        }

        return names.ToArray();
    }
}
