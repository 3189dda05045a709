/*
 * Exercises components and helpers that scripts use, partly from Lua and partly by direct C#
 * calls. The constructor starts a fresh script environment for each test, since xUnit creates a
 * new instance per test, and Dispose ends it together with the world. Tests that involve Lua hand
 * objects or callbacks over through _env and read the outcome from return values, the calls list
 * or the log. The layout tests at the end work on engine objects alone and check worked numbers.
 */
using Corvel.Engine;
using Corvel.Engine.UI;
using Corvel.Lua;
using Object = Corvel.Engine.Object;

namespace Corvel.Shell.Tests.Script;

/// <summary>The small components and helpers that exist for the scripts, driven from a real environment.</summary>
[Collection("Engine")]
public sealed class ScriptComponentTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly LuaEnv _env;

    /// <summary>
    /// The start package must be written before StartGame, which loads it. It also creates the
    /// global calls list that the AnimatorEvent test appends to.
    /// </summary>
    public ScriptComponentTests()
    {
        _host.WriteRecordingStart();
        _host.Manager.StartGame();
        _env = _host.Manager.luaEnv!;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void IsNull_is_true_for_nil_and_for_an_object_destroyed_earlier_in_the_same_frame()
    {
        var results = _env.DoString("""
            local go = CS.Corvel.Engine.GameObject("doomed")
            local before = go:IsNull()
            CS.Corvel.Engine.Object.Destroy(go)
            return before, go:IsNull(), CS.Corvel.EngineObjectExtention.IsNull(nil), go ~= nil
            """);

        // Destroy takes effect later than the call, so IsNull is still false right after it, and
        // only the nil argument gives true. The Lua variable itself stays non-nil throughout,
        // which is why scripts need IsNull at all.
        Assert.Equal(new object?[] { false, false, true, true }, results);
        var go = GameObject.Find("doomed");
        // No frame has run, so Find still returns the object. DestroyImmediate ends it at once,
        // and IsNull turns true although the C# reference is not null.
        Object.DestroyImmediate(go);
        Assert.True(go.IsNull());
    }

    [Fact]
    public void AnimatorEvent_passes_the_event_name_to_the_script_and_drops_the_handler_after_a_restart()
    {
        var relay = new GameObject("anim").AddComponent<AnimatorEvent>();
        _env.Global.Set("relay", relay);
        _env.DoString("relay.OnEvent = function(name) calls[#calls + 1] = 'event:' .. name end");

        relay.Event("win_big");
        Assert.Equal("event:win_big", _host.Calls()[^1]);

        _host.Manager.Reset();
        // The event is raised after the environment has closed. It must neither call into Lua nor
        // log an error, and the handler must be gone afterwards.
        relay.Event("after");
        Assert.Null(relay.OnEvent);
        Assert.Empty(_host.Test.Errors);
    }

    [Fact]
    public void TxtCode_fills_its_text_from_the_scripts_when_enabled_and_logs_a_failing_lookup()
    {
        _env.DoString("""
            CS.Corvel.TxtCode.OnGetLocalizeText = function(key)
              if key == "bad" then error("no text") end
              return "text of " .. key
            end
            """);
        var go = new GameObject("label");
        // The object is inactive while the key is set, so that activating it is what triggers the
        // lookup, with the key already in place.
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        var code = go.AddComponent<TxtCode>();
        code.key = "lobby_title";

        go.SetActive(true);
        Assert.Equal("text of lobby_title", text.text);

        code.key = "bad";
        // The lookup raises a Lua error for this key. Localize logs it instead of throwing, and
        // the text keeps its former value.
        code.Localize();
        Assert.Equal("text of lobby_title", text.text);
        Assert.Contains(_host.Lines, l => l.StartsWith("123", StringComparison.Ordinal) && l.Contains("no text", StringComparison.Ordinal));
        // The callback is static and would otherwise outlast this test's environment.
        TxtCode.OnGetLocalizeText = null;
    }

    [Fact]
    public void LuaVessel_injects_its_named_objects_into_a_script_table_in_order()
    {
        var vessel = new GameObject("vessel").AddComponent<LuaVessel>();
        var first = new GameObject("first");
        var second = new GameObject("second");
        // "btnOk" occurs twice with different objects. Entries are written in array order, so the
        // later one wins and the table ends up with second, not first.
        vessel.names = ["btnOk", "panel.main", "btnOk"];
        vessel.values = [first, second, second];
        using var table = _env.NewTable();

        vessel.Inject(table);

        Assert.Same(second, table.GetKey<GameObject>("btnOk"));
        Assert.Same(second, table.GetKey<GameObject>("panel.main"));
    }

    [Fact]
    public void RoutineUtil_starts_a_routine_by_name()
    {
        var util = RoutineUtil.Instance;
        // A name without a matching method reaches the caller as an exception.
        Assert.Throws<MissingMethodException>(() => util.StartRoutine1("NoSuchRoutine"));
    }

    [Fact]
    public void ABaseLoopView_reveals_items_on_its_curve_and_sizes_its_content()
    {
        var go = new GameObject("list", typeof(RectTransform));
        var view = go.AddComponent<ABaseLoopView>();
        // The default curve has two keys: an interval of 0.05 at 0 falling to 0.01 at 2.
        Assert.Equal(2, view.displayCurve.length);
        Assert.Equal(0.05f, view.displayCurve.Evaluate(0f), 4);
        Assert.Equal(0.01f, view.displayCurve.Evaluate(2f), 4);
        Assert.True(view.CheckIndexCanShow(99), "interval display off shows everything");

        view.enableIntervalDisplay = true;
        view.ResetDisplayInterval();
        // A reset puts the last shown index at -1, meaning no item yet, and takes the first
        // interval from the start of the curve.
        Assert.Equal((-1, 0.05f), (view.GetLastDisplayIndex(), view.displayOnePerTime));
        Assert.False(view.CheckIndexCanShow(0));
        var shown = new List<int>();
        for (var frame = 0; frame < 10; frame++)
        {
            _host.Test.Host.Frame(0.02);
            view.UpdateDisplayInterval();
            shown.Add(view.GetLastDisplayIndex());
        }

        // Two frames of 0.02 make 0.04, short of the 0.05 interval, and the third reaches 0.06. An
        // item is therefore revealed on frames 3, 6 and 9, which leaves index 2 after ten frames.
        Assert.Equal([-1, -1, 0, 0, 0, 1, 1, 1, 2, 2], shown);
        Assert.True(view.CheckIndexCanShow(2));

        // An interval of zero ends the staggering: the last index jumps to int.MaxValue, so no
        // index is held back.
        view.displayOnePerTime = 0;
        view.UpdateDisplayInterval();
        Assert.Equal(int.MaxValue, view.GetLastDisplayIndex());

        view.ControlSelfSize = true;
        view.padding = Rect.MinMaxRect(10, 5, 20, 15);
        view.childSize = new Vector2(100, 30);
        view.CalculateSize(3);
        // The padding rect is read as four edges, not as a position and size. Width is 3 × 100 +
        // 10 + 20 = 330 and height is 3 × 30 + 5 + 15 = 110.
        Assert.Equal(new Vector2(330, 110), ((RectTransform)go.transform).sizeDelta);
    }

    [Fact]
    public void UIRectUtility_converts_screen_points_and_tests_corner_overlap()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        // Anchors and pivot all sit at the lower left, so position is the box's lower-left corner
        // and size its full extent, which keeps the overlap numbers below easy to read.
        RectTransform Box(string name, Vector2 position, Vector2 size)
        {
            var rect = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
            rect.SetParent(canvas.transform, false);
            rect.anchorMin = rect.anchorMax = Vector2.zero;
            rect.pivot = Vector2.zero;
            rect.anchoredPosition = position;
            rect.sizeDelta = size;
            return rect;
        }

        var big = Box("big", new Vector2(0, 0), new Vector2(100, 100));
        // Spans 90 to 140 on both axes, so only its lower-left corner lies within big, which ends
        // at 100. One corner is enough for an overlap.
        var inside = Box("inside", new Vector2(90, 90), new Vector2(50, 50));
        var outside = Box("outside", new Vector2(300, 300), new Vector2(10, 10));
        var utility = UIRectUtility.Instance;

        Assert.True(utility.JudgeOverlap(big, inside));
        Assert.False(utility.JudgeOverlap(big, outside));
        var local = utility.ToLocalPointByPos(big, new Vector3(25, 40, 7));
        Assert.Equal(0f, local.z);
        // The input's z of 7 is discarded. The two conversions of big's own position cancel out if
        // ToLocalPoint and ToLocalPointByPos agree, leaving the plain offset (25, 40, 0).
        Assert.Equal(local, utility.ToLocalPoint(big, big.transform) + new Vector3(25, 40, 0) - utility.ToLocalPointByPos(big, big.position));
    }
}
