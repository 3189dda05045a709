/*
 * Plays clips built in code on small object trees and checks the animated values after a fixed
 * number of simulated frames. Each test adds an Animation component, hands it a clip and steps the
 * test host by eighths of a second, so the expected values follow from the clip time reached. An
 * empty path in a curve means the player's own object, and other paths name a child. Bindings that
 * cannot be animated are checked without any scene, since SetCurve itself refuses them.
 */
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.Animation;

[Collection("Engine")]
public sealed class AnimationClipTests : IDisposable
{
    /// <summary>
    /// An eighth of a second has an exact binary value, so frame times add up without rounding and
    /// 8 frames are exactly one second.
    /// </summary>
    private const double Frame = 0.125;
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own host, which Dispose
    /// shuts down.
    /// </summary>
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_clip_moves_fades_hides_and_swaps_sprites_of_its_tree_and_calls_its_events()
    {
        var (root, icon, image) = Tree();
        var sink = root.AddComponent<EventSink>();
        var red = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var blue = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var clip = new AnimationClip { name = "show" };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 10));
        clip.SetCurve("Icon", typeof(Image), "color.a", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("Icon", typeof(RectTransform), "sizeDelta.y", AnimationCurve.Linear(0, 10, 1, 30));
        // Still counts as active at 0.5 s, where the first check looks, and as inactive once the
        // key at 0.75 s has passed.
        clip.SetCurve("Icon", typeof(GameObject), "active", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.75f, 0)));
        clip.SetReferenceKeys("Icon", "Image", "sprite", [0f, 0.5f], [red, blue]);
        clip.AddEvent(new AnimationEvent(0f, "Note", "start"));
        clip.AddEvent(new AnimationEvent(0.5f, "Note", "half"));
        // Play is not called here: the component starts its clip by itself.
        var player = root.AddComponent<Corvel.Engine.Animation>();
        player.clip = clip;

        // Four frames reach 0.5 s, half way through each line: x 5, alpha 0.5, height 20. The
        // sprite key and the event at exactly 0.5 s already count.
        Frames(4);
        Assert.Equal(5f, root.transform.localPosition.x, 4);
        Assert.Equal(0.5f, image.color.a, 4);
        Assert.Equal(20f, ((RectTransform)icon.transform).sizeDelta.y, 4);
        Assert.Same(blue, image.sprite);
        Assert.True(icon.activeSelf);
        Assert.Equal(["start", "half"], sink.Notes);

        // Ten frames make 1.25 s, past the clip's end at 1 s: the last values stay, playing stops
        // and no event comes twice.
        Frames(6);
        Assert.False(icon.activeSelf);
        Assert.Equal(10f, root.transform.localPosition.x);
        Assert.False(player.isPlaying);
        Assert.Equal(["start", "half"], sink.Notes);
    }

    [Fact]
    public void A_looping_clip_calls_its_events_once_per_loop()
    {
        var (root, _, _) = Tree();
        var sink = root.AddComponent<EventSink>();
        var clip = new AnimationClip { name = "pulse", wrapMode = WrapMode.Loop, length = 0.5f };
        clip.SetCurve("", typeof(Transform), "localScale.x", AnimationCurve.Linear(0, 1, 0.5f, 2));
        clip.AddEvent(new AnimationEvent(0.25f, "Note", "beat"));
        var player = root.AddComponent<Corvel.Engine.Animation>();
        player.AddClip(clip, "pulse");
        // Turned off so that playback starts through the Play call alone.
        player.playAutomatically = false;
        Assert.True(player.Play("pulse"));
        // An unknown name is answered with false and leaves the running clip alone.
        Assert.False(player.Play("missing"));

        // 1.25 s in loops of 0.5 s pass the event at 0.25, 0.75 and 1.25 s. The clip then stands
        // at 0.25 s, half way from scale 1 to 2.
        Frames(10);
        Assert.Equal(["beat", "beat", "beat"], sink.Notes);
        Assert.Equal(1.5f, root.transform.localScale.x, 4);
        Assert.True(player.IsPlaying("pulse"));
    }

    [Fact]
    public void A_cross_fade_blends_the_next_clip_in()
    {
        var (root, _, _) = Tree();
        var left = new AnimationClip { name = "left", wrapMode = WrapMode.Loop };
        // Both clips hold a constant x, so any value between -10 and 10 can only come from mixing
        // them.
        left.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0, 1, -10));
        var right = new AnimationClip { name = "right", wrapMode = WrapMode.Loop };
        right.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0, 1, 10));
        var player = root.AddComponent<Corvel.Engine.Animation>();
        player.clips = [left, right];
        player.Play("left");
        Frames(1);
        Assert.Equal(-10f, root.transform.localPosition.x);
        player.CrossFade("right", 1f);
        // Half of the one-second fade. The range is kept loose so that the test does not depend on
        // the exact weights.
        Frames(4);
        Assert.InRange(root.transform.localPosition.x, -9.9f, 9.9f);
        // Nine frames since the fade began are more than its eight, so only the right clip counts.
        Frames(5);
        Assert.Equal(10f, root.transform.localPosition.x);
        Assert.True(player.IsPlaying("right"));
    }

    [Fact]
    public void A_clip_reaches_world_sprites_by_the_same_member_paths()
    {
        var go = new GameObject("coin");
        var renderer = go.AddComponent<SpriteRenderer>();
        var front = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var edge = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var clip = new AnimationClip { name = "flip", wrapMode = WrapMode.Loop, length = 1f };
        clip.SetReferenceKeys("", "SpriteRenderer", "sprite", [0f, 0.5f], [front, edge]);
        clip.SetCurve("", typeof(SpriteRenderer), "color.g", AnimationCurve.Linear(0, 1, 1, 0));
        var player = go.AddComponent<Corvel.Engine.Animation>();
        player.clip = clip;
        // At 0.25 s green has fallen to 0.75 and the first sprite still holds; three more frames
        // reach 0.625 s, past the key at 0.5 s.
        Frames(2);
        Assert.Same(front, renderer.sprite);
        Assert.Equal(0.75f, renderer.color.g, 4);
        Frames(3);
        Assert.Same(edge, renderer.sprite);
    }

    /// <summary>
    /// Each row holds a component type, a member path and a piece of the expected message.
    /// </summary>
    public static TheoryData<string, string, string> BadBindings => new()
    {
        { "Transform", "localPosition.q", "no settable part \"q\"" },
        { "Transform", "nothing", "no animatable member \"nothing\"" },
        { "Transform", "parent", "only numbers, flags and assets" },
        { "Nonsense", "x", "unknown component type" },
        { "GameObject", "layer", "only \"active\"" },
    };

    [Theory]
    [MemberData(nameof(BadBindings))]
    public void Members_that_cannot_be_animated_are_refused_with_the_reason(string type, string property, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => new AnimationClip().SetCurve("", type, property, AnimationCurve.Linear(0, 0, 1, 1)));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Builds a canvas with Root below it and Icon below Root. Players sit on Root, so "Icon" is a
    /// valid path from there.
    /// </summary>
    private static (GameObject Root, GameObject Icon, Image Image) Tree()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var root = new GameObject("Root", typeof(RectTransform));
        root.transform.SetParent(canvas.transform, false);
        var icon = new GameObject("Icon", typeof(RectTransform));
        icon.transform.SetParent(root.transform, false);
        return (root, icon, icon.AddComponent<Image>());
    }

    private void Frames(int n) => _t.Host.RunFrames(n, Frame);

    /// <summary>
    /// Must sit on the player's object. Events find Note by the name given as text, so renaming the
    /// method means changing the clips as well.
    /// </summary>
    private sealed class EventSink : MonoBehaviour
    {
        public List<string> Notes { get; } = new();

        public void Note(string text) => Notes.Add(text);
    }
}
