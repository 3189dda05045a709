namespace Corvel.Engine.Templates;

/// <summary>Asset types by short name ("Sprite", "Texture2D", "GameObject" …) for references that name their type.</summary>
public static class AssetTypes
{
    public static Type? Find(string name)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !asm.GetName().Name!.StartsWith("Corvel", StringComparison.Ordinal))
            {
                continue;
            }

            foreach (var t in asm.GetExportedTypes())
            {
                if ((t.Name == name || t.FullName == name) && typeof(Object).IsAssignableFrom(t))
                {
                    return t;
                }
            }
        }

        return null;
    }
}
