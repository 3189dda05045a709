/*
 * Drives state machines read from JSON, or built in code, by fixed frame steps and checks the
 * current state, blending, events and the resulting position. The clips are parsed in the
 * constructor and kept by name, and the readers get a callback that looks them up whenever the
 * JSON refers to an asset. The main clips all animate the same x position, so that one number
 * tells which state is in effect or whether two are being mixed. The remaining tests feed damaged
 * controllers and clips to the checkers and expect an error that names the place.
 */
using Corvel.Engine.Templates;

namespace Corvel.Engine.Tests.Animation;

[Collection("Engine")]
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Eight frames are exactly one second, so states and exit times fall on whole frames.
    /// </summary>
    private const double Frame = 0.125;

    // idle loops 1 s (x from 0 to 1), win plays once 0.5 s (x held at 10, event "win" at its end), lose holds x at -5.
    private const string ControllerJson = """
        {
          "format": "corvel-animator", "version": 1,
          "parameters": [
            { "name": "win", "type": "Trigger" },
            { "name": "lost", "type": "Bool" },
            { "name": "pace", "type": "Float", "default": 1 }
          ],
          "layers": [{
            "name": "Base", "defaultState": "Idle",
            "states": [
              { "name": "Idle", "clip": { "$asset": { "bundle": "fx", "name": "idle" } }, "speedParameter": "pace" },
              { "name": "Win", "clip": { "$asset": { "bundle": "fx", "name": "win" } }, "tag": "party" },
              { "name": "Lose", "clip": { "$asset": { "bundle": "fx", "name": "lose" } } }
            ],
            "transitions": [
              { "from": "Idle", "to": "Win", "conditions": [{ "parameter": "win", "mode": "If" }] },
              { "from": "Win", "to": "Idle", "exitTime": 1, "duration": 0.5 },
              { "from": "*", "to": "Lose", "conditions": [{ "parameter": "lost", "mode": "If" }] },
              { "from": "Lose", "to": "Idle", "exitTime": 0.5, "conditions": [{ "parameter": "lost", "mode": "IfNot" }] }
            ]
          }]
        }
        """;

    private readonly TestHost _t = new();
    /// <summary>
    /// Answers asset references by name alone; the bundle given in the JSON plays no part in the
    /// lookup.
    /// </summary>
    private readonly Dictionary<string, AnimationClip> _clips = new();

    public AnimatorTests()
    {
        _clips["idle"] = Clip("idle", """{ "wrapMode": "Loop", "curves": [{ "component": "Transform", "property": "localPosition.x", "keys": [{ "time": 0, "value": 0 }, { "time": 1, "value": 1 }] }] }""");
        // Without a wrap mode the clip plays once, so its end, and the event placed there, is
        // reached a single time.
        _clips["win"] = Clip("win", """{ "curves": [{ "component": "Transform", "property": "localPosition.x", "keys": [{ "time": 0, "value": 10 }, { "time": 0.5, "value": 10 }] }], "events": [{ "time": 0.5, "function": "Note", "string": "win" }] }""");
        // The only key sits at time 0 and spans no time, so the length is given outright; Lose's
        // exit time is measured against it.
        _clips["lose"] = Clip("lose", """{ "wrapMode": "Loop", "length": 1, "curves": [{ "component": "Transform", "property": "localPosition.x", "keys": [{ "time": 0, "value": -5 }] }] }""");
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_trigger_fires_its_transition_once_and_an_exit_time_blends_back()
    {
        var (animator, sink) = Animated();
        Frames(4);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(0.5f, X(animator), 4);

        animator.SetTrigger("win");
        // This transition has no duration, so a single frame completes the switch.
        Frames(1);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        // A state answers to its short name and to the layer name, a dot and the state name.
        Assert.True(info.IsName("Win") && info.IsName("Base.Win") && info.IsTag("party"));
        Assert.Equal(Animator.StringToHash("Win"), info.shortNameHash);
        Assert.Equal(0.5f, info.length);
        // Taking the transition uses the trigger up, so it cannot fire again when Idle comes back.
        Assert.False(animator.GetBool("win"));

        // Win lasts 0.5 s, four frames. Exit time 1 means its end, so the event and the start of
        // the blend fall in the same frame.
        Frames(4);
        Assert.Equal(["win"], sink.Notes);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Idle"));
        Frames(2);
        // Half way through the 0.5 s blend x must lie between Win's 10 and Idle's low value, at
        // neither end.
        Assert.InRange(X(animator), 0.5f, 9.5f);
        Frames(2);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Idle has been running since the blend began, so after those four frames it stands at 0.5
        // rather than 0.
        Assert.Equal(0.5f, X(animator), 4);
        Assert.Equal(["win"], sink.Notes);
    }

    [Fact]
    public void Any_state_transitions_win_and_a_looping_exit_time_waits_for_its_point_in_the_loop()
    {
        var (animator, _) = Animated();
        Frames(2);
        animator.SetBool("lost", true);
        Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Lose"));
        Assert.Equal(-5f, X(animator));
        // The flag stays true all this time, and Lose must simply go on.
        Frames(10);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Lose"));

        animator.SetBool("lost", false);
        // Lose has run for 1.375 s after this frame. Its exit time of 0.5 next comes round at 1.5
        // s, in the second loop, so the switch waits one more frame.
        Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Lose"));
        Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Play_cross_fade_speed_and_enabled_steer_it()
    {
        var (animator, _) = Animated();
        // Starts a quarter of the way into the one-second clip; one frame adds 0.125 and gives
        // 0.375.
        animator.Play("Idle", 0, 0.25f);
        Frames(1);
        Assert.Equal(0.375f, X(animator), 4);

        animator.SetFloat("pace", 2f);
        // The state's speed parameter and the animator's speed multiply: 2 × 0.5 = 1, so two
        // frames add 0.25 to 0.375.
        animator.speed = 0.5f;
        Frames(2);
        Assert.Equal(0.625f, X(animator), 4);

        animator.speed = 1f;
        animator.CrossFade("Lose", 0.5f);
        // The blend counts as begun right after the call, before any frame has run.
        Assert.True(animator.IsInTransition(0));
        Frames(4);
        Assert.Equal(-5f, X(animator), 4);

        animator.enabled = false;
        // Play is accepted while the component is disabled, but the position stays put until it is
        // enabled again and a frame runs.
        animator.Play("Win");
        Frames(4);
        Assert.Equal(-5f, X(animator), 4);
        animator.enabled = true;
        Frames(1);
        Assert.Equal(10f, X(animator), 4);

        // Unknown states and parameters are reported in the log and do not throw.
        animator.Play("Nowhere");
        animator.SetFloat("missing", 1f);
        Assert.Contains(_t.Log, l => l.Text.Contains("'Nowhere' could not be found"));
        Assert.Contains(_t.Log, l => l.Text.Contains("parameter 'missing' does not exist"));
    }

    [Fact]
    public void A_template_carries_an_animator_with_its_controller_and_a_clip_player_with_its_clip()
    {
        var controller = AnimationAssetReader.ReadController(ControllerJson, "fx/hero.controller.json", r => _clips.GetValueOrDefault(r.Name));
        // The callback has to serve both kinds of asset: "hero" gives the controller, other names
        // are looked up among the clips.
        var template = TemplateReader.ReadTemplate("""
            { "format": "corvel-template", "version": 1, "root": { "name": "Hero", "components": [
              { "type": "Animator", "fields": { "runtimeAnimatorController": { "$asset": { "bundle": "fx", "name": "hero" } } } },
              { "type": "Animation", "fields": { "clip": { "$asset": { "bundle": "fx", "name": "lose" } }, "playAutomatically": false } } ] } }
            """, "fx/hero.template.json", r => r.Name == "hero" ? controller : _clips.GetValueOrDefault(r.Name));
        var hero = Object.Instantiate(template);
        Frames(4);
        // 0.5 is Idle's value after four frames. The clip player on the same object would hold x
        // at -5, so this also shows that it stayed idle.
        Assert.Equal(0.5f, hero.transform.localPosition.x, 4);
        var player = hero.GetComponent<Corvel.Engine.Animation>()!;
        Assert.False(player.isPlaying);
        Assert.Same(_clips["lose"], player.clip);
    }

    [Fact]
    public void A_state_without_a_clip_lasts_a_second_so_its_exit_time_comes()
    {
        var layer = new AnimatorControllerLayer { name = "Base", defaultState = "Wait" };
        var wait = new AnimatorState { name = "Wait" };
        // There is no condition, so the exit time alone decides when the state is left.
        wait.transitions.Add(new AnimatorStateTransition { destinationState = "Win", hasExitTime = true, exitTime = 1f });
        layer.states.Add(wait);
        layer.states.Add(new AnimatorState { name = "Win", motion = _clips["win"] });
        var controller = new AnimatorController();
        controller.layers.Add(layer);
        // Validate returns the problems it finds; a state without a clip is not one of them.
        Assert.Empty(controller.Validate());
        var animator = new GameObject("waiter").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        // Seven frames are 0.875 s, just short of the second that an empty state lasts; the eighth
        // completes it.
        Frames(7);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Wait"));
        Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Win"));
    }

    /// <summary>
    /// Each row holds the expected place, one transition and a piece of the message. An unknown
    /// "from" is reported at its own key, but an unknown "to" or parameter at the root, "$".
    /// </summary>
    public static TheoryData<string, string, string> BrokenControllers => new()
    {
        { "$.layers[0].transitions[0].from", """{ "from": "Sleep", "to": "Idle", "exitTime": 1 }""", "state \"Sleep\" does not exist" },
        { "$", """{ "from": "Idle", "to": "Jump", "exitTime": 1 }""", "state \"Jump\" does not exist" },
        { "$", """{ "from": "Idle", "to": "Idle", "conditions": [{ "parameter": "ghost", "mode": "If" }] }""", "parameter \"ghost\" does not exist" },
        { "$", """{ "from": "Idle", "to": "Idle", "conditions": [{ "parameter": "pace", "mode": "If" }] }""", "condition If cannot test the Float parameter \"pace\"" },
        { "$", """{ "from": "Idle", "to": "Idle" }""", "needs a condition or an exit time" },
        { "$.layers[0].transitions[0].conditions[0].mode", """{ "from": "Idle", "to": "Idle", "conditions": [{ "parameter": "pace", "mode": "Bigger" }] }""", "expected one of" },
        { "$.layers[0].transitions[0].delay", """{ "from": "Idle", "to": "Idle", "exitTime": 1, "delay": 2 }""", "unknown key" },
    };

    [Theory]
    [MemberData(nameof(BrokenControllers))]
    public void An_inconsistent_controller_is_refused_naming_the_file_and_the_place(string where, string transition, string problem)
    {
        // With two dollar signs single braces are plain JSON and only the doubled ones insert the
        // transition. The controller knows just the state Idle and the number pace, so other names
        // in the rows do not exist.
        var json = $$"""
            { "format": "corvel-animator", "version": 1, "parameters": [{ "name": "pace", "type": "Float" }],
              "layers": [{ "states": [{ "name": "Idle" }], "transitions": [{{transition}}] }] }
            """;
        var e = Assert.Throws<TemplateFormatException>(() => AnimationAssetReader.CheckController(json, "fx/hero.controller.json"));
        Assert.Equal("fx/hero.controller.json", e.File);
        Assert.Equal(where, e.Where);
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// Rows are place, curve and message. For keys out of order the later key is named, here index
    /// 1.
    /// </summary>
    public static TheoryData<string, string, string> BrokenClips => new()
    {
        { "$.curves[0].component", """{ "component": "Wobbler", "property": "x", "keys": [{ "time": 0, "value": 0 }] }""", "unknown component type \"Wobbler\"" },
        { "$.curves[0].property", """{ "component": "Transform", "property": "localPosition.w", "keys": [{ "time": 0, "value": 0 }] }""", "no settable part \"w\"" },
        { "$.curves[0].keys[1].time", """{ "component": "Transform", "property": "localScale.x", "keys": [{ "time": 1, "value": 0 }, { "time": 0.5, "value": 1 }] }""", "time order" },
        { "$.curves[0].keys", """{ "component": "Transform", "property": "localScale.x", "keys": [] }""", "at least one key" },
        { "$.curves[0].references", """{ "component": "Image", "property": "sprite", "keys": [{ "time": 0, "value": 1 }] }""", "missing" },
        { "$.curves[0].references[0].value", """{ "component": "Image", "property": "sprite", "references": [{ "time": 0, "value": "logo" }] }""", "asset reference" },
    };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void A_damaged_clip_is_refused_naming_the_file_and_the_place(string where, string curve, string problem)
    {
        var json = $$"""{ "format": "corvel-clip", "version": 1, "curves": [{{curve}}] }""";
        var e = Assert.Throws<TemplateFormatException>(() => AnimationAssetReader.CheckClip(json, "fx/spin.clip.json"));
        Assert.Equal(where, e.Where);
        Assert.Contains(problem, e.Problem);
        // Text that breaks off in the middle must give the same exception type as wrong content,
        // not one from the JSON parser.
        Assert.Throws<TemplateFormatException>(() => AnimationAssetReader.CheckClip("{ \"format\": \"corvel-clip\", \"version\": 1, ", "fx/cut.clip.json"));
    }

    /// <summary>
    /// The sink shares the animator's object so that clip events reach it. The controller is read
    /// afresh on each call, so no test sees another's changes.
    /// </summary>
    private (Animator Animator, EventSink Sink) Animated()
    {
        var go = new GameObject("hero");
        var sink = go.AddComponent<EventSink>();
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimationAssetReader.ReadController(ControllerJson, "fx/hero.controller.json", r => _clips.GetValueOrDefault(r.Name));
        return (animator, sink);
    }

    /// <summary>
    /// Reads the one value that Idle (0 to 1), Win (10) and Lose (-5) all write.
    /// </summary>
    private static float X(Animator animator) => animator.transform.localPosition.x;

    /// <summary>
    /// Puts the format header in front of a short body by cutting the body's opening brace: {
    /// "curves": … } becomes { "format": …, "version": 1, "curves": … }. The body must start with a
    /// brace and hold at least one key, or the comma would be left dangling.
    /// </summary>
    private static AnimationClip Clip(string name, string body)
    {
        var json = "{ \"format\": \"corvel-clip\", \"version\": 1, " + body.TrimStart()[1..];
        // No callback is passed, as these clips hold only numbers and refer to no assets.
        var clip = AnimationAssetReader.ReadClip(json, name + ".clip.json", null);
        clip.name = name;
        return clip;
    }

    private void Frames(int n) => _t.Host.RunFrames(n, Frame);

    /// <summary>
    /// Collects the text of each event; the win clip calls Note by that very name.
    /// </summary>
    private sealed class EventSink : MonoBehaviour
    {
        public List<string> Notes { get; } = new();

        public void Note(string text) => Notes.Add(text);
    }
}
