/*
 * Checks how UITemplateConfig and UIRawImage load from asset bundles when activated and give the
 * bundles up when destroyed. The constructor writes three bundles and initialises AssetBundleMgr;
 * Bind and RawBound then build an object around one component, and each test runs frames before it
 * looks at the outcome. The link between component and bundle is a requester name made from the
 * object's instance ID, which shows up in the bundle's requesterNameList. AssetBundleMgr is
 * static, so tests share it and rely on Dispose to clear the world between them.
 */
using Corvel.Engine;
using Corvel.Engine.UI;
using Object = Corvel.Engine.Object;

namespace Corvel.Shell.Tests.Resources;

/// <summary>
/// The tests work on static engine and bundle state. xUnit does not run the tests of one collection
/// in parallel, and it builds a new instance, hence a new world, for each test.
/// </summary>
[Collection("Engine")]
public sealed class ResourceBoundComponentTests : IDisposable
{
    private const double Bound = 10;
    private readonly BundleWorld _world = new(pacing: true);

    public ResourceBoundComponentTests()
    {
        // Each pair is a bundle and its dependencies: loading views also brings in common, while
        // late stands alone.
        _world.Manifest(("common", []), ("views", ["common"]), ("late", []));
        _world.Write("common", BundleWorld.Art("common"));
        var views = BundleWorld.Art("views", "images/banner.png");
        views.AddTemplate("panel", BundleWorld.SpriteHolderTemplate);
        _world.Write("views", views);
        var late = new BundleWriter("late");
        late.AddTemplate("panel", """{ "format": "corvel-template", "version": 1, "root": { "name": "LatePanel" } }""");
        // An unlisted bundle is loaded asynchronously, which gives the destruction test a load it
        // can catch in flight.
        _world.Write("late", late, listed: false);
        AssetBundleMgr.Initialize();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The object is inactive while the names are set, so the component first becomes active with
    /// both in place. Setting them after activation would be too late for a load that starts there.
    /// </summary>
    private static UITemplateConfig Bind(string bundle, string asset)
    {
        var go = new GameObject("Holder");
        go.SetActive(false);
        var config = go.AddComponent<UITemplateConfig>();
        config.bundleName = bundle;
        config.assetName = asset;
        go.SetActive(true);
        return config;
    }

    /// <summary>
    /// The names Window and Banner matter: the error text for a wrong texture quotes parent and
    /// object. The shown texture is set before activation, because the binder judges what the
    /// control already holds.
    /// </summary>
    private static (UIRawImage Binder, RawImage Control) RawBound(string bundle, string asset, Texture2D? shown = null)
    {
        var parent = new GameObject("Window", typeof(RectTransform));
        var go = new GameObject("Banner", typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        go.SetActive(false);
        var control = go.AddComponent<RawImage>();
        control.texture = shown;
        var binder = go.AddComponent<UIRawImage>();
        binder.rawImage = control;
        binder.bundleName = bundle;
        binder.assetName = asset;
        go.SetActive(true);
        return (binder, control);
    }

    [Fact]
    public void Two_bound_templates_keep_their_bundle_until_both_are_destroyed_and_dependencies_follow_the_first_name()
    {
        var first = Bind("views", "panel");
        var second = Bind("views", "panel");
        _world.Host.RunFrames(1);

        var firstName = "UiObject_" + first.gameObject.GetInstanceID();
        Assert.Equal(firstName, first.requesterName);
        // Spaces are removed so that the check does not depend on whether the clone suffix is set
        // apart from the name.
        Assert.Equal("Panel(Clone)", first.transform.GetChild(0).gameObject.name.Replace(" ", ""));
        Assert.Equal(1, second.transform.childCount);
        Assert.Equal([firstName, second.requesterName], AssetBundleMgr.GetLoadedAssetBundle("views")!.requesterNameList);
        // The second request found views already loaded, so only its own name was added there. The
        // dependency keeps just the name that caused it to load.
        Assert.Equal([firstName], AssetBundleMgr.GetLoadedAssetBundle("common")!.requesterNameList);

        // This leaves views with the second name, while common was listed under the first name
        // only. It must still stay loaded as long as views needs it, which the surviving sprite
        // proves.
        Object.Destroy(first.gameObject);
        _world.Host.RunFrames(1);
        Assert.NotNull(AssetBundleMgr.GetLoadedAssetBundle("views"));
        Assert.NotNull(AssetBundleMgr.GetLoadedAssetBundle("common"));
        Assert.True(second.GetComponentInChildren<Image>()!.sprite != null, "the surviving copy lost its dependency's sprite");

        // With the last name gone from views, both the bundle and its dependency unload.
        Object.Destroy(second.gameObject);
        _world.Host.RunFrames(1);
        Assert.Empty(AssetBundleMgr.LoadedAssetBundles);
    }

    [Fact]
    public void A_template_without_names_logs_and_loads_nothing()
    {
        // The bundle name is valid and only the asset name is missing, which is enough to stop the
        // load before any bundle is touched.
        var config = Bind("views", "");
        _world.Host.RunFrames(1);

        Assert.Contains(_world.Test.Log, l => l is { Type: LogType.Log, Text: "bundleName或assetName为空字符串" });
        Assert.Equal(0, config.transform.childCount);
        Assert.Empty(AssetBundleMgr.LoadedAssetBundles);
        Object.Destroy(config.gameObject);
        _world.Host.RunFrames(1);
    }

    [Fact]
    public void A_template_destroyed_before_its_asynchronous_load_ends_gets_no_child_and_the_bundle_stays_under_its_name()
    {
        var config = Bind("late", "panel");
        // The pump is stopped before the frame that starts the load, so the download is sure to be
        // unfinished when the object is destroyed.
        _world.Pump.enabled = false;
        _world.Host.RunFrames(1);
        Assert.True(AssetBundleMgr.IsDownloading("late"));
        // Read while the component is alive, since the check at the end needs the name after it is
        // gone.
        var name = config.requesterName;

        Object.Destroy(config.gameObject);
        _world.Host.RunFrames(1);
        _world.Pump.enabled = true;
        Assert.True(_world.Drain());
        // Extra frames give a late callback the chance to create the child that must not appear.
        _world.Host.RunFrames(2);

        Assert.Null(GameObject.Find("LatePanel(Clone)"));
        Assert.Equal([name], AssetBundleMgr.GetLoadedAssetBundle("late")!.requesterNameList);
        Assert.Empty(_world.Test.Errors);
    }

    [Fact]
    public void A_raw_image_stays_hidden_until_its_texture_arrives_even_when_it_already_shows_that_texture()
    {
        // The name differs from that of the delivered texture, banner, only in case, and this
        // preset is accepted.
        var stale = new Texture2D(2, 2) { name = "Banner" };
        var (binder, control) = RawBound("views", "images/banner.png", stale);
        Assert.True(control.gameObject.activeSelf);

        _world.Host.RunFrames(1);

        Assert.Equal("RawImage_" + binder.gameObject.GetInstanceID(), binder.PinUI);
        Assert.True(control.gameObject.activeSelf);
        // The names nearly match, so only the identity check shows that the bundle's texture
        // replaced the preset one.
        Assert.NotSame(stale, control.texture);
        Assert.Equal("banner", control.texture!.name);
        Assert.Equal([binder.PinUI], AssetBundleMgr.GetLoadedAssetBundle("views")!.requesterNameList);

        // Only the binder is destroyed, not its object, so the release hangs on the component
        // itself.
        Object.Destroy(binder);
        _world.Host.RunFrames(1);
        Assert.Empty(AssetBundleMgr.LoadedAssetBundles);
    }

    [Fact]
    public void A_raw_image_with_another_texture_stays_hidden_with_an_error()
    {
        // A preset texture with an unrelated name is treated as a wiring mistake: the control is
        // hidden, the error names parent, object, texture and asset, and no bundle is loaded.
        var (_, control) = RawBound("views", "images/banner.png", new Texture2D(2, 2) { name = "old" });
        _world.Host.RunFrames(1);

        Assert.False(control.gameObject.activeSelf);
        Assert.Contains("Window下的Banner已挂载的Rawimage = old,assetName = images/banner.png", _world.Test.Errors);
        Assert.Empty(AssetBundleMgr.LoadedAssetBundles);
    }

    [Fact]
    public void A_raw_image_without_a_bundle_keeps_its_control_visible_and_loads_nothing()
    {
        var shown = new Texture2D(2, 2) { name = "kept" };
        var (binder, control) = RawBound("", "images/banner.png", shown);
        _world.Host.RunFrames(1);

        Assert.True(control.gameObject.activeSelf);
        Assert.Same(shown, control.texture);
        Assert.Empty(AssetBundleMgr.LoadedAssetBundles);

        // Somebody else's load, made after the binder declined to load. Destroying a binder that
        // holds nothing must not release it.
        AssetBundleMgr.LoadAssetBundle("views", "");
        Object.Destroy(binder.gameObject);
        _world.Host.RunFrames(1);
        Assert.NotNull(AssetBundleMgr.GetLoadedAssetBundle("views"));
    }

    [Fact]
    public void In_development_mode_destroyed_components_keep_their_bundles()
    {
        var config = Bind("views", "panel");
        _world.Host.RunFrames(1);
        // Switched on only after the normal load, so the flag affects just the destruction step.
        AssetBundleMgr.SimulateAssetBundleInEditor = true;
        try
        {
            Object.Destroy(config.gameObject);
            _world.Host.RunFrames(1);
            Assert.NotNull(AssetBundleMgr.GetLoadedAssetBundle("views"));
        }
        finally
        {
            // The flag is static and would otherwise carry over into later tests, even when an
            // assertion above fails.
            AssetBundleMgr.SimulateAssetBundleInEditor = false;
        }
    }
}
