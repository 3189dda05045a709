/*
 * Checks how scene objects behave through a whole life: parenting, lookup, destruction, copying
 * and scene loading. xUnit builds a new instance of the class for each test, so every test starts
 * on its own TestHost, which Dispose shuts down. Destruction and scene loading finish only inside
 * a frame, so those tests call Frame and compare the state before and after it. The two nested
 * behaviours serve as probes: both count their Awake calls, and Holder has fields of several kinds
 * for the copy test.
 */
namespace Corvel.Engine.Tests.Core;

/// <summary>
/// xUnit runs the tests of one collection one after another. They must not overlap, because
/// GameObject.Find, SceneManager and Application are reached through static members.
/// </summary>
[Collection("Engine")]
public sealed class SceneObjectTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Hierarchy_order_find_by_name_and_path_and_active_in_hierarchy()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A");
        var b = new GameObject("B");
        a.transform.SetParent(root.transform);
        b.transform.SetParent(root.transform);
        // Moving b to the front pushes a from index 0 to index 1, which the next two checks read
        // from both sides.
        b.transform.SetAsFirstSibling();
        Assert.Same(b.transform, root.transform.GetChild(0));
        Assert.Equal(1, a.transform.GetSiblingIndex());

        var leaf = new GameObject("Leaf");
        leaf.transform.SetParent(a.transform);
        // The same leaf is reached in three ways: by full path from the root object, by bare name,
        // and by a path relative to root that leaves out root's own name.
        Assert.Same(leaf, GameObject.Find("Root/A/Leaf"));
        Assert.Same(leaf, GameObject.Find("Leaf"));
        Assert.Same(leaf.transform, root.transform.Find("A/Leaf"));

        // Switching off the root leaves the leaf's own flag true but makes it inactive in the
        // hierarchy, and GameObject.Find skips such objects.
        root.SetActive(false);
        Assert.True(leaf.activeSelf);
        Assert.False(leaf.activeInHierarchy);
        Assert.Null(GameObject.Find("Leaf"));
        // The leaf is a descendant of root, so this move would close a loop in the tree and has to
        // be refused.
        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(leaf.transform));
    }

    [Fact]
    public void Instance_ids_are_unique_and_destroyed_objects_test_as_null_at_the_end_of_the_frame()
    {
        var objects = Enumerable.Range(0, 50).Select(i => new GameObject("o" + i)).ToArray();
        Assert.Equal(50, objects.Select(o => o.GetInstanceID()).Distinct().Count());
        var child = new GameObject("child");
        child.transform.SetParent(objects[0].transform);
        var image = child.AddComponent<Tag>();

        Object.Destroy(objects[0]);
        // Destroy only marks the object, which stays alive until the frame ends. The array still
        // holds the reference afterwards, so the checks use the == of Object and not Assert.Null,
        // which would look at the bare reference.
        Assert.False(objects[0] == null);
        _t.Host.Frame(0.016);
        Assert.True(objects[0] == null);
        // Only the parent was destroyed; its child and the component on that child must go with
        // it.
        Assert.True(child == null);
        Assert.True(image == null);
        Assert.False(Object.IsAlive(image));
        Assert.Null(GameObject.Find("child"));

        // DestroyImmediate needs no frame, so the object tests as null on the next line.
        Object.DestroyImmediate(objects[1]);
        Assert.True(objects[1] == null);
    }

    [Fact]
    public void Instantiate_copies_deeply_and_remaps_references_inside_the_tree()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("Panel");
        var child = new GameObject("Button");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var holder = root.AddComponent<Holder>();
        holder.self = root;
        holder.target = child.AddComponent<Tag>();
        // This object is not under root, so the copy must keep pointing at it, while references to
        // root and child must move to their copies.
        holder.outside = outside;
        holder.numbers = [1, 2, 3];
        holder.tags = [holder.target];
        holder.data = new Holder.Data { label = "x", link = child };
        holder.curve = AnimationCurve.Linear(0, 0, 1, 1);
        // Switched off after Tag was added, so that the copied child starts inactive and its Tag
        // does not wake.
        child.SetActive(false);

        var copy = Object.Instantiate(root);
        var copyHolder = copy.GetComponent<Holder>()!;
        var copyChild = copy.transform.GetChild(0).gameObject;
        Assert.Equal("Panel(Clone)", copy.name);
        Assert.Equal("Button", copyChild.name);
        Assert.Same(copy, copyHolder.self);
        Assert.Same(copyChild.GetComponent<Tag>(), copyHolder.target);
        Assert.Same(copyChild.GetComponent<Tag>(), copyHolder.tags![0]);
        Assert.Same(outside, copyHolder.outside);
        // Arrays, plain data objects and curves must be new instances with equal content, or a
        // change to the copy would show up in the original.
        Assert.NotSame(holder.numbers, copyHolder.numbers);
        Assert.Equal([1, 2, 3], copyHolder.numbers!);
        Assert.Same(copyChild, copyHolder.data!.link);
        Assert.NotSame(holder.data, copyHolder.data);
        Assert.NotSame(holder.curve, copyHolder.curve);
        Assert.Equal(0.5f, copyHolder.curve!.Evaluate(0.5f), 4);
        Assert.False(copyChild.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), copyChild.transform.localPosition);
        // A count above 1 would mean that Awake ran twice or that the original's count was carried
        // over.
        Assert.Equal(1, copyHolder.Awakes);
        Assert.Equal(0, copyChild.GetComponent<Tag>()!.Awakes);
    }

    [Fact]
    public void Component_lookup_in_children_and_parents_respects_inactive()
    {
        var root = new GameObject("r");
        var mid = new GameObject("m");
        var leaf = new GameObject("l");
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        var tag = leaf.AddComponent<Tag>();
        var top = root.AddComponent<Holder>();
        Assert.Same(tag, root.GetComponentInChildren<Tag>());
        Assert.Same(top, leaf.GetComponentInParent<Holder>());
        // The leaf's own flag stays true; it becomes inactive only through its parent, and that is
        // enough for the default search to pass over it.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Tag>());
        Assert.Same(tag, root.GetComponentInChildren<Tag>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Tag>(true));
    }

    [Fact]
    public void Persistent_objects_survive_a_scene_change()
    {
        var keep = new GameObject("keep");
        Object.DontDestroyOnLoad(keep);
        var lose = new GameObject("lose");
        var scenes = Path.Combine(Application.dataPath, "Scenes");
        Directory.CreateDirectory(scenes);
        // The type is given by its full name, with a plus sign before the nested class. Renaming
        // Tag, its outer class or the namespace means changing this text too.
        File.WriteAllText(Path.Combine(scenes, "Next.scene.json"),
            """{"format":"corvel-scene","version":1,"roots":[{"name":"Fresh","components":[{"type":"Corvel.Engine.Tests.Core.SceneObjectTests+Tag"}]}]}""");
        var loaded = new List<string>();
        SceneManagement.SceneManager.sceneLoaded += (s, _) => loaded.Add(s.name);
        var op = SceneManagement.SceneManager.LoadSceneAsync("Next");
        // The load is only queued here; the frame below carries it out, which is why the operation
        // is not yet done.
        Assert.False(op.isDone);
        _t.Host.Frame(0.016);
        Assert.True(op.isDone);
        Assert.True(keep != null);
        Assert.True(lose == null);
        Assert.NotNull(GameObject.Find("Fresh"));
        Assert.Equal(1, GameObject.Find("Fresh")!.GetComponent<Tag>()!.Awakes);
        Assert.Contains("Next", loaded);
        Assert.Equal("Next", SceneManagement.SceneManager.GetActiveScene().name);
    }

    public sealed class Tag : MonoBehaviour
    {
        public int Awakes { get; private set; }

        protected override void Awake() => Awakes++;
    }

    public sealed class Holder : MonoBehaviour
    {
        /// <summary>
        /// The field types cover the cases that copying must tell apart: references inside and
        /// outside the tree, an array, a list of components, a nested data object and a curve.
        /// </summary>
        public GameObject? self;
        public Tag? target;
        public GameObject? outside;
        public int[]? numbers;
        public List<Tag>? tags;
        public Data? data;
        public AnimationCurve? curve;

        public int Awakes { get; private set; }

        protected override void Awake() => Awakes++;

        [Serializable]
        public sealed class Data
        {
            public string? label;
            public GameObject? link;
        }
    }
}
