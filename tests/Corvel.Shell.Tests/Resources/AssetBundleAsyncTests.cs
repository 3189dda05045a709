/*
 * Exercises the path where LoadAssetBundleSync hands back an operation at once and the bundle is
 * registered only after later frames. The constructor makes ui depend on common and writes the
 * bundle manifest before Initialize. Each test then starts a load, runs the host until its
 * operation is done and checks what the manager has registered. The manager is static, so Dispose
 * has the world drain and reset it before the next test.
 */
using System.Collections;
using Corvel.Engine;

namespace Corvel.Shell.Tests.Resources;

[Collection("Engine")]
public sealed class AssetBundleAsyncTests : IDisposable
{
    private const double Bound = 10;
    private readonly BundleWorld _world = new(pacing: true);

    public AssetBundleAsyncTests()
    {
        _world.Manifest(("common", []), ("ui", ["common"]));
        _world.Write("common", BundleWorld.Art("common"));
        // The asynchronous load works without a listing in the local manifest, whereas
        // LoadAssetBundle returns null for an unlisted bundle.
        _world.Write("ui", BundleWorld.Art("ui", "icon"), listed: false);
        AssetBundleMgr.Initialize();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void An_asynchronous_load_runs_over_frames_and_registers_the_bundle_and_its_dependencies()
    {
        var operation = (AssetBundleLoadAssetOperation)AssetBundleMgr.LoadAssetBundleSync("ui", "R")!;
        // A second call for a bundle in flight returns null and does not record its requester: the
        // list checked below holds only R.
        Assert.Null(AssetBundleMgr.LoadAssetBundleSync("ui", "other"));
        Assert.True(AssetBundleMgr.IsDownloading("ui"));
        Assert.True(AssetBundleMgr.IsDownloading("common"));
        Assert.Null(AssetBundleMgr.GetLoadedAssetBundle("ui"));

        var waiter = new GameObject("Waiter").AddComponent<Waiter>();
        var seenRegistered = false;
        // The flag is set as the routine resumes, so it captures whether registration had already
        // happened at that moment.
        waiter.StartCoroutine(WaitThen(operation, () => seenRegistered = AssetBundleMgr.GetLoadedAssetBundle("ui") is not null));
        var frame = Time.frameCount;
        Assert.True(_world.Host.RunUntil(operation.IsDone, Bound));
        _world.Host.RunFrames(1);

        Assert.True(Time.frameCount > frame);
        Assert.True(seenRegistered, "the waiting routine resumed before the manager registered the bundle");
        Assert.NotNull(operation.assetBundle);
        Assert.False(AssetBundleMgr.IsDownloading("ui"));
        Assert.Equal(["R"], AssetBundleMgr.GetLoadedAssetBundle("ui")!.requesterNameList);
        Assert.Equal(["R"], AssetBundleMgr.GetLoadedAssetBundle("common")!.requesterNameList);
        Assert.NotNull(AssetBundleMgr.GetAsset<Sprite>("ui", "icon", "R"));
        Assert.Null(AssetBundleMgr.LoadAssetBundleSync("ui", "R"));
    }

    [Fact]
    public void A_failed_asynchronous_load_registers_nothing_and_lets_go_of_the_dependencies_it_kept()
    {
        // Three bytes that form no bundle make the load of ui fail, while common stays readable.
        File.WriteAllBytes(Path.Combine(_world.Save, "ui"), [9, 9, 9]);
        AssetBundleMgr.LoadAssetBundle("common", "R1");
        var dot = AssetBundleMgr.GetAsset<Sprite>("common", "dot", "R1")!;

        var operation = (AssetBundleLoadAssetOperation)AssetBundleMgr.LoadAssetBundleSync("ui", "R2")!;
        // R1 was the only recorded holder of common, so from here just the unfinished load of ui
        // keeps it.
        AssetBundleMgr.ReleaseRequester("R1");
        Assert.NotNull(AssetBundleMgr.GetLoadedAssetBundle("common"));
        Assert.True(dot != null, "a dependency of a bundle still loading was unloaded");

        Assert.True(_world.Host.RunUntil(operation.IsDone, Bound));
        Assert.Null(operation.assetBundle);
        Assert.False(AssetBundleMgr.IsDownloading("ui"));
        Assert.Empty(AssetBundleMgr.LoadedAssetBundles);
        // The variable still holds its reference; comparing equal to null means the engine object
        // was destroyed.
        Assert.True(dot == null);
        Assert.Contains(_world.Test.Errors, e => e.Contains("can't be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_remote_fetch_of_a_registered_or_loading_bundle_starts_nothing()
    {
        AssetBundleMgr.LoadAssetBundle("common", "R");
        Assert.Null(AssetBundleMgr.GetRemoteAssetBundle("http://127.0.0.1:1/common", "common", "R"));

        var local = AssetBundleMgr.LoadAssetBundleSync("ui", "R")!;
        Assert.Null(AssetBundleMgr.GetRemoteAssetBundle("http://127.0.0.1:1/ui", "ui", "R"));
        Assert.True(_world.Host.RunUntil(local.IsDone, Bound));
    }

    [Fact]
    public void Before_initialize_an_asynchronous_load_still_loads_its_own_file_but_no_dependency()
    {
        // Reset drops the dependency data, so ui loads alone and common is never started.
        AssetBundleMgr.Reset();

        var operation = AssetBundleMgr.LoadAssetBundleSync("ui", "R")!;
        Assert.Contains(AssetBundleMgr.NotInitializedError, _world.Test.Errors);
        Assert.False(AssetBundleMgr.IsDownloading("common"));
        Assert.True(_world.Host.RunUntil(operation.IsDone, Bound));
        Assert.Equal(["ui"], AssetBundleMgr.LoadedAssetBundles.Keys);
    }

    private static IEnumerator WaitThen(IEnumerator operation, Action then)
    {
        yield return operation;
        then();
    }

    /// <summary>
    /// Empty because the tests only need a component to start coroutines on.
    /// </summary>
    public sealed class Waiter : MonoBehaviour
    {
    }
}
