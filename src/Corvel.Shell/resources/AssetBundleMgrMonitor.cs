using Corvel.Engine;

namespace Corvel;

/// <summary>A diagnostic view of <see cref="AssetBundleMgr"/>: which names hold which bundles. Nothing else calls it.</summary>
public sealed class AssetBundleMgrMonitor : MonoBehaviour
{
    public List<MonitorTemplate> list = [];
    public Dictionary<string, List<string>> dict = new(StringComparer.Ordinal);
    public List<MonitorReflectionTemplate> reflectionList = [];

    /// <summary>Rebuilds the three views from the registered bundles.</summary>
    public void Statistics()
    {
        list.Clear();
        reflectionList.Clear();
        dict.Clear();
        foreach (var (name, loaded) in AssetBundleMgr.LoadedAssetBundles)
        {
            list.Add(new MonitorTemplate { abName = name, holderNames = loaded.requesterNameList });
            foreach (var holder in loaded.requesterNameList)
            {
                if (!dict.TryGetValue(holder, out var names))
                {
                    dict[holder] = names = [];
                }

                names.Add(name);
            }
        }

        foreach (var (holder, names) in dict)
        {
            reflectionList.Add(new MonitorReflectionTemplate { holderName = holder, abNames = names });
        }
    }
}
