using System.Text;
using Corvel.Engine;
using Corvel.Engine.Skeletons;

namespace Corvel.Content.Build;

/// <summary>
/// Skeletons ("corvel-skeleton") of a bundle folder, read with the engine's own reader against the built
/// bundle, as the shell will: unknown bones, slots, attachments, events and sprites, cycles in the bone
/// tree, bad curves and weights fail the build naming the file and the element.
/// </summary>
public static class SkeletonCheck
{
    public static void Check(SourceFile file, AssetBundle bundle)
    {
        try
        {
            SkeletonReader.Read(Encoding.UTF8.GetString(file.Bytes), file.DisplayPath, bundle.LoadAsset<Sprite>);
        }
        catch (SkeletonFormatException e)
        {
            throw new ContentBuildException(file.DisplayPath, $"{e.Where}: {e.Problem}");
        }
    }
}
