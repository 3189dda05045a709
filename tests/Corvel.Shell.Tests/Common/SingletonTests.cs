/*
 * Checks how two kinds of singleton, a scene component and a plain object, are created, reused and
 * forgotten, and how a full-screen rectangle follows the screen size. The nested Probe and Plain
 * count their Init calls and note a Dispose, which lets a test tell reuse from a second creation.
 * Scene, screen size and instances are shared state, so the class joins the "Engine" collection,
 * whose tests xUnit does not run in parallel, and sets up a TestHost per test.
 */
using Corvel.Engine;
using Object = Corvel.Engine.Object;

namespace Corvel.Tests.Common;

[Collection("Engine")]
public sealed class SingletonTests : IDisposable
{
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Instance_creates_one_object_named_after_the_type_under_the_persistent_boot_object()
    {
        var first = Probe.Instance;
        var second = Probe.Instance;
        Assert.Same(first, second);
        Assert.Equal("Probe", first.gameObject.name);
        var boot = GameObject.Find("Boot");
        Assert.NotNull(boot);
        Assert.Same(boot!.transform, first.transform.parent);
        Assert.Equal("DontDestroyOnLoad", boot.scene.name);
        Assert.Single(Object.FindObjectsOfType<Probe>());
        Assert.Equal(1, first.Inits);
    }

    [Fact]
    public void A_component_already_in_the_scene_is_taken_and_a_second_one_does_not_replace_it()
    {
        var placed = new GameObject("placed").AddComponent<Probe>();
        var later = new GameObject("later").AddComponent<Probe>();
        Assert.Same(placed, Probe.Instance);
        Assert.Equal(1, later.Inits);
        // No "Boot" object means the getter took the placed component instead of building its own.
        Assert.Null(GameObject.Find("Boot"));
        Assert.Equal("DontDestroyOnLoad", placed.gameObject.scene.name);
    }

    [Fact]
    public void DestroySelf_disposes_forgets_and_a_later_call_creates_a_fresh_instance()
    {
        var first = Probe.Instance;
        first.DestroySelf();
        Assert.True(first.Disposed);
        _test.Host.Frame(0.016);
        // The C# reference is still held here; the engine's own equality reports a destroyed
        // object as null, after a frame has run.
        Assert.True(first == null);
        var fresh = Probe.Instance;
        Assert.NotSame(first, fresh);
    }

    [Fact]
    public void Plain_singleton_is_created_once_with_init_and_release_forgets_it()
    {
        var a = Plain.Instance;
        Assert.Same(a, Plain.Instance);
        Assert.Equal(1, a.Inits);
        Plain.Release();
        Assert.NotSame(a, Plain.Instance);
        // Release drops the reference without calling Dispose, unlike DestroySelf above.
        Assert.False(a.Disposed);
        // Plain's instance does not belong to the TestHost, so it is released here to keep it out
        // of later tests.
        Plain.Release();
    }

    [Fact]
    public void Full_screen_helper_centres_and_oversizes_its_rectangle()
    {
        Screen.SetSize(800, 600);
        var go = new GameObject("bg", typeof(RectTransform));
        go.AddComponent<FullScreenHelper>().isActiveInUpdate = true;
        var rt = (RectTransform)go.transform;
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.anchorMin);
        // The rectangle is 1.2 times the screen: 800 x 600 gives 960 x 720, and 1000 x 500 below
        // gives 1200 x 600.
        Assert.True(Vector2.Distance(rt.sizeDelta, new Vector2(960, 720)) < 0.01f, rt.sizeDelta.ToString());
        Screen.SetSize(1000, 500);
        _test.Host.RunFrames(2);
        Assert.True(Vector2.Distance(rt.sizeDelta, new Vector2(1200, 600)) < 0.01f, rt.sizeDelta.ToString());
    }

    public sealed class Probe : MonoSingleton<Probe>
    {
        public int Inits { get; private set; }

        public bool Disposed { get; private set; }

        public override void Dispose() => Disposed = true;

        protected override void Init() => Inits++;
    }

    public sealed class Plain : Singleton<Plain>
    {
        public int Inits { get; private set; }

        public bool Disposed { get; private set; }

        public override void Init() => Inits++;

        public override void Dispose() => Disposed = true;
    }
}
