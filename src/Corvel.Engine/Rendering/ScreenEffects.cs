namespace Corvel.Engine;

/// <summary>
/// Full-screen passes over the camera image: after the frame's draw list is drawn, a window host
/// runs each material's shader over the whole image, in the order added, before the image reaches
/// the window (a ripple or a flash is one material here). Headless hosts render nothing, so they
/// only keep the list. Destroyed materials drop out on their own.
/// </summary>
public static class ScreenEffects
{
    private static readonly List<Material> Materials = new();

    /// <summary>The live passes in order; destroyed materials are removed first.</summary>
    public static IReadOnlyList<Material> Active
    {
        get
        {
            Materials.RemoveAll(static m => !Object.IsAlive(m));
            return Materials;
        }
    }

    /// <summary>Adds a pass at the end; adding one that is already there is a no-op.</summary>
    public static void Add(Material material)
    {
        if (!Object.IsAlive(material))
        {
            throw new ArgumentException("A screen effect needs a live material.", nameof(material));
        }

        if (!Materials.Contains(material))
        {
            Materials.Add(material);
        }
    }

    public static bool Remove(Material material) => Materials.Remove(material);

    public static void Clear() => Materials.Clear();
}
