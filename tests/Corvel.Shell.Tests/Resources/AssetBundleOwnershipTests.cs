/*
 * Checks who keeps a bundle loaded: the requester names recorded on it and the loaded bundles that
 * depend on it. The constructor writes a world where lobby/a and lobby/b share common and solo
 * stands alone, then initializes the manager. Tests load or read under names such as R1, call
 * ReleaseRequester and look at the registry and at whether sprites are still alive. A changed
 * manifest takes effect through Reset followed by Initialize.
 */
using Corvel.Engine;
using Corvel.Engine.UI;
using Object = Corvel.Engine.Object;

namespace Corvel.Shell.Tests.Resources;

[Collection("Engine")]
public sealed class AssetBundleOwnershipTests : IDisposable
{
    private readonly BundleWorld _world = new();

    public AssetBundleOwnershipTests()
    {
        _world.Manifest(("common", []), ("lobby/a", ["common"]), ("lobby/b", ["common"]), ("solo", []));
        _world.Write("common", BundleWorld.Art("common"));
        _world.Write("lobby/a", BundleWorld.Art("lobby/a", "a"));
        var b = BundleWorld.Art("lobby/b", "b");
        // The template's image points at the sprite dot in common, so panel shows whether a
        // dependency is still alive.
        b.AddTemplate("panel", BundleWorld.SpriteHolderTemplate);
        _world.Write("lobby/b", b);
        _world.Write("solo", BundleWorld.Art("solo"));
        AssetBundleMgr.Initialize();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Null means the bundle is not registered; an empty list means it is registered with no
    /// requester of its own, kept by a dependent.
    /// </summary>
    private static List<string>? Holders(string bundle) => AssetBundleMgr.GetLoadedAssetBundle(bundle)?.requesterNameList;

    [Fact]
    public void A_shared_dependency_is_recorded_under_its_first_loader_and_stays_until_its_last_dependent_goes()
    {
        Assert.NotNull(AssetBundleMgr.LoadAssetBundle("lobby/a", "R1"));
        Assert.NotNull(AssetBundleMgr.LoadAssetBundle("lobby/b", "R2"));
        Assert.Equal(["R1"], Holders("lobby/a"));
        // Loading lobby/b for R2 finds common already registered and adds no name to it, so R1
        // stays its only holder.
        Assert.Equal(["R1"], Holders("common"));
        Assert.Equal(["R2"], Holders("lobby/b"));

        var panel = AssetBundleMgr.GetAsset<GameObject>("lobby/b", "panel", "R2")!;
        var sprite = panel.GetComponent<Image>()!.sprite;
        Assert.True(sprite != null);

        AssetBundleMgr.ReleaseRequester("R1");
        Assert.Null(AssetBundleMgr.GetLoadedAssetBundle("lobby/a"));
        // Releasing R1 empties the list of common, yet lobby/b still depends on it, so it must
        // stay loaded or the panel would lose its sprite.
        Assert.Empty(Holders("common")!);
        Assert.True(sprite != null, "the template of a bundle still loaded lost its dependency's sprite");
        Assert.Same(sprite, Object.Instantiate(panel).GetComponent<Image>()!.sprite);

        AssetBundleMgr.ReleaseRequester("R2");
        Assert.Empty(AssetBundleMgr.LoadedAssetBundles);
        Assert.True(sprite == null, "the dependency outlived its last dependent");
        Assert.Empty(_world.Test.Errors);
    }

    [Fact]
    public void A_second_requester_is_recorded_by_reading_not_by_loading_and_the_bundle_goes_with_the_last_holder()
    {
        Assert.NotNull(AssetBundleMgr.LoadAssetBundle("solo", "R1"));
        // Null here means already registered, not failed, and R2 gains no hold from the call.
        Assert.Null(AssetBundleMgr.LoadAssetBundle("solo", "R2"));
        Assert.Equal(["R1"], Holders("solo"));

        var sprite = AssetBundleMgr.GetAsset<Sprite>("solo", "dot", "R2")!;
        // Reading twice under one name records it once, so a single release is enough to let go.
        AssetBundleMgr.GetAsset<Sprite>("solo", "dot", "R2");
        Assert.Equal(["R1", "R2"], Holders("solo"));

        AssetBundleMgr.ReleaseRequester("R1");
        Assert.Equal(["R2"], Holders("solo"));
        Assert.True(sprite != null);

        AssetBundleMgr.ReleaseRequester("R2");
        Assert.Null(AssetBundleMgr.GetLoadedAssetBundle("solo"));
        Assert.True(sprite == null, "objects of an unloaded bundle are destroyed with it");
    }

    [Fact]
    public void Releasing_a_name_that_holds_nothing_changes_nothing()
    {
        AssetBundleMgr.LoadAssetBundle("lobby/a", "R1");
        // The inner ToList copies the names; keeping the live lists would compare them with
        // themselves and hide any change.
        var before = AssetBundleMgr.LoadedAssetBundles.ToDictionary(p => p.Key, p => p.Value.requesterNameList.ToList());

        AssetBundleMgr.ReleaseRequester("nobody");
        AssetBundleMgr.ReleaseRequester("");

        Assert.Equal(before, AssetBundleMgr.LoadedAssetBundles.ToDictionary(p => p.Key, p => p.Value.requesterNameList.ToList()));
        Assert.True(AssetBundleMgr.GetLoadedAssetBundle("common")!.assetBundle != null);
    }

    [Fact]
    public void After_a_reset_nothing_is_registered_and_loads_need_a_new_initialize()
    {
        AssetBundleMgr.LoadAssetBundle("lobby/a", "R1");
        // Loaded directly, so the manager has no record of it, and Reset must still unload it.
        var script = AssetBundle.LoadFromFile(Path.Combine(_world.Save, "solo"))!;

        AssetBundleMgr.Reset();

        Assert.Empty(AssetBundleMgr.LoadedAssetBundles);
        Assert.Null(AssetBundleMgr.GetLoadedAssetBundle("lobby/a"));
        Assert.True(script == null, "bundles loaded outside the manager are unloaded too");
        Assert.Null(AssetBundleMgr.LoadAssetBundle("lobby/a", "R1"));
        Assert.Null(AssetBundleMgr.GetAsset<Sprite>("solo", "dot", "R1"));
        // One error comes from LoadAssetBundle and one from GetAsset, each called without a new
        // Initialize.
        Assert.Equal(2, _world.Test.Errors.Count(e => e == AssetBundleMgr.NotInitializedError));

        AssetBundleMgr.Initialize();
        Assert.NotNull(AssetBundleMgr.LoadAssetBundle("lobby/a", "R1"));
        // Sorting gives common, lobby/a and reversing gives lobby/a, common, so the check does not
        // depend on registration order.
        Assert.Equal(["lobby/a", "common"], AssetBundleMgr.LoadedAssetBundles.Keys.Order(StringComparer.Ordinal).Reverse());
    }

    [Fact]
    public void Loads_that_cannot_succeed_report_as_the_manager_promises()
    {
        _world.Write("unlisted", BundleWorld.Art("unlisted"), listed: false);
        File.WriteAllBytes(Path.Combine(_world.Save, "solo"), [1, 2, 3]);
        // The local manifest still lists lobby/a, so this is a listed bundle whose file is gone,
        // unlike unlisted, whose file exists.
        File.Delete(Path.Combine(_world.Save, "lobby/a"));

        Assert.Null(AssetBundleMgr.LoadAssetBundle("unlisted", "R"));
        // Checked before the next load, which does log an error.
        Assert.Empty(_world.Test.Errors);

        Assert.Null(AssetBundleMgr.LoadAssetBundle("solo", "R"));
        Assert.Contains("加载报错 assetBundleName = solo   loadPath = " + AssetBundleMgr.BundlePath("solo"), _world.Test.Errors);

        // With dependencies the failure is quiet and the dependencies stay under the requester.
        var errors = _world.Test.Errors.Count();
        Assert.Null(AssetBundleMgr.LoadAssetBundle("lobby/a", "R"));
        Assert.Equal(errors, _world.Test.Errors.Count());
        Assert.Equal(["R"], Holders("common"));

        Assert.Null(AssetBundleMgr.GetAsset<Sprite>("common", "missing", "R"));
        // The message lists the names in the bundle; the texture and the sprite in common are both
        // called dot, and the name appears once.
        Assert.Contains("common加载资源missing失败  里面的资源有{\ndot\n}", _world.Test.Errors);
    }

    [Fact]
    public void A_local_manifest_freshly_read_from_versions_csv_lists_its_bundles()
    {
        UpdateManager.Instance.localVersionInfo!.WriteFile(Path.Combine(_world.Save, VersionInfo.FileName));
        // Replacing the in-memory list with one parsed from the file shows that an entry survives
        // writing and reading well enough for a load to find it.
        UpdateManager.Instance.localVersionInfo = GloablVersionTool.ReadLocalVersion(_world.Save);

        Assert.NotNull(AssetBundleMgr.LoadAssetBundle("solo", "R"));
    }

    [Fact]
    public void A_cyclic_manifest_loads_each_bundle_once_instead_of_recursing()
    {
        _world.Manifest(("x", ["y"]), ("y", ["x"]));
        _world.Write("x", BundleWorld.Art("x"));
        _world.Write("y", BundleWorld.Art("y"));
        // The constructor already initialized the manager with the first manifest, so it has to
        // start again to see the cycle.
        AssetBundleMgr.Reset();
        AssetBundleMgr.Initialize();

        Assert.NotNull(AssetBundleMgr.LoadAssetBundle("x", "R"));
        Assert.Equal(["x", "y"], AssetBundleMgr.LoadedAssetBundles.Keys.Order(StringComparer.Ordinal));
        // No manifest entry or file exists for other, yet the call still returns an operation; the
        // failure comes later.
        Assert.NotNull(AssetBundleMgr.LoadAssetBundleSync("other", "R"));
        // The world's Drain waits only for names passed to Manifest, so this load has to be run to
        // its end here.
        _world.Host.RunUntil(() => !AssetBundleMgr.IsDownloading("other"), 5);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    public void Bundle_names_that_leave_the_load_root_are_refused(string name)
    {
        // The three names climb out of the root, start at the file system root, or use a
        // backslash, which is a separator on Windows. Each is refused before a load is started.
        Assert.Null(AssetBundleMgr.LoadAssetBundleSync(name, "R"));
        Assert.False(AssetBundleMgr.IsDownloading(name));
        Assert.Contains(_world.Test.Errors, e => e.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void The_monitor_shows_bundles_by_holder_and_holders_by_bundle()
    {
        AssetBundleMgr.LoadAssetBundle("lobby/a", "R1");
        AssetBundleMgr.LoadAssetBundle("lobby/b", "R2");
        // Loading lobby/b did not add R2 to common, so this read is what makes it the second
        // holder.
        AssetBundleMgr.GetAsset<Sprite>("common", "dot", "R2");
        var monitor = new GameObject("Monitor").AddComponent<AssetBundleMgrMonitor>();

        monitor.Statistics();

        Assert.Equal(["R1", "R2"], monitor.list.Single(t => t.abName == "common").holderNames);
        // Dependencies register before their dependents, and the views follow registration order.
        Assert.Equal(["common", "lobby/a"], monitor.dict["R1"]);
        Assert.Equal(["common", "lobby/b"], monitor.reflectionList.Single(r => r.holderName == "R2").abNames);
        monitor.Statistics();
        // Common, lobby/a and lobby/b make three; a second call that appended instead of
        // rebuilding would give six.
        Assert.Equal(3, monitor.list.Count);
    }
}
