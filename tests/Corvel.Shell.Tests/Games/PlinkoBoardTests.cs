/*
 * Checks the building of a plinko board and the runs of balls over it, from the links between pegs
 * to the order of the callbacks. Most tests create a PlinkoBoard, which builds its pegs in the
 * constructor, then launch through RunBall, or drive one ball by hand with SetRunData followed by
 * Run. Callbacks write into lists while the host steps the clock, and the lists are then compared
 * with a path worked out from the ball's own decisions. One test builds its board from template
 * text instead, and another covers the blink of a light alone.
 */
using Corvel.Engine;
using Corvel.Engine.Templates;
using Object = Corvel.Engine.Object;

namespace Corvel.Shell.Tests.Games;

/// <summary>A plinko board built from its peg template, and balls run over it on the virtual clock.</summary>
[Collection("Engine")]
public sealed class PlinkoBoardTests : IDisposable
{
    /// <summary>
    /// Seconds per frame where a test drives frames itself. It is also the tolerance in the speed
    /// test, so a larger value makes that check looser.
    /// </summary>
    private const double Frame = 0.005;
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void The_build_lays_out_a_centred_triangle_of_named_pegs_linked_to_the_two_below_with_the_bonus_peg_in_row_5()
    {
        var board = new PlinkoBoard(6, areaHeight: 800f);
        var pegs = board.Board.ItemParent!;

        // Row n has n pegs, so six rows give 6 * 7 / 2 = 21. They are created row by row from the
        // left, which the list of names below relies on.
        Assert.Equal(21, pegs.childCount);
        Assert.Equal(
            ["1_1", "2_1", "2_2", "3_1", "3_2", "3_3"],
            Enumerable.Range(0, 6).Select(i => pegs.GetChild(i).name));
        // The top peg lies on the upper edge of the area, 800 / 2 = 400 above its centre. Row 3 is
        // two steps of 100 lower, at 200, and pegs within a row are 200 apart, centred on 0.
        Assert.Equal(new Vector3(0, 400, 0), board.Peg(1, 1).transform.localPosition);
        Assert.Equal([-200f, 0f, 200f], Enumerable.Range(1, 3).Select(k => board.Peg(3, k).transform.localPosition.x));
        Assert.All(Enumerable.Range(1, 3), k => Assert.Equal(200f, board.Peg(3, k).transform.localPosition.y));
        // column holds the first number of the name, the level counted from the top; row holds the
        // second, the place from the left.
        Assert.Equal((3, 2), (board.Peg(3, 2).column, board.Peg(3, 2).row));
        Assert.True(board.Peg(3, 2).gameObject.activeSelf);

        // The peg at level r and place p leads to place p on level r + 1 when going left, and to
        // place p + 1 when going right.
        Assert.Same(board.Peg(4, 2), board.Peg(3, 2).nextLeft);
        Assert.Same(board.Peg(4, 3), board.Peg(3, 2).nextRigth);
        // GetNext takes true for left, the same meaning as in a run's decisions. Pegs of the
        // bottom row have no next peg on either side.
        Assert.All(Enumerable.Range(1, 6), k => Assert.Null(board.Peg(6, k).GetNext(true)));
        Assert.All(Enumerable.Range(1, 6), k => Assert.Null(board.Peg(6, k).GetNext(false)));

        // Level 5 has five pegs, so place 3 is its middle. Filtering the whole board shows that no
        // second peg is special.
        var bonus = board.Peg(5, 3);
        Assert.Equal([bonus], pegs.Cast<Transform>().Select(t => t.GetComponent<PlinkoNode>()!).Where(n => n.isSpecial));
        Assert.Same(bonus.transform, board.Board.special);
        Assert.Same(board.Peg(1, 1), board.Board.GetFirstNode());

        // The count is read without stepping a frame, so Clear must detach the pegs at once.
        board.Board.Clear();
        Assert.Equal(0, pegs.childCount);
    }

    [Fact]
    public void A_board_built_by_its_authoring_command_is_stored_with_its_pegs_and_links()
    {
        // Five rows make the smallest board with a bonus peg. The template peg is a sibling of
        // Pegs, so it does not count among the 15 children checked below.
        const string source = """
            { "format": "corvel-template", "version": 1,
              "root": { "name": "Board", "transform": { "type": "RectTransform" },
                "components": [ { "type": "PlinkoCreator", "build": ["Create"],
                  "fields": { "LineCount": 5, "ItemParent": { "$ref": "Pegs" }, "template": { "$ref": "Peg", "component": "PlinkoNode" } } } ],
                "children": [
                  { "name": "Pegs", "transform": { "type": "RectTransform", "sizeDelta": [1000, 600] } },
                  { "name": "Peg", "active": false, "transform": { "type": "RectTransform" },
                    "components": [ { "type": "PlinkoNode", "fields": {
                      "leftLines": [ { "$ref": "Peg/l0" } ], "rightLines": [ { "$ref": "Peg/r0" } ],
                      "bink": { "$ref": "Peg/glow", "component": "PlayBlink" } } } ],
                    "children": [ { "name": "l0" }, { "name": "r0" }, { "name": "glow", "components": [ { "type": "PlayBlink" } ] } ] } ] } }
            """;

        // Run carries out the commands listed under build and returns template text. That text is
        // read back and instantiated, so the checks see what was stored and not objects left over
        // from the build.
        var built = TemplateAuthoring.Run(source, "plinko.template.json", _ => null);
        var board = Object.Instantiate(TemplateReader.ReadTemplate(built, "plinko.template.json")).GetComponent<PlinkoCreator>()!;

        Assert.DoesNotContain("\"build\"", built, StringComparison.Ordinal);
        var pegs = board.ItemParent!;
        Assert.Equal(15, pegs.childCount);
        var top = pegs.Find("1_1")!.GetComponent<PlinkoNode>()!;
        Assert.Equal(new Vector3(0, 300, 0), top.transform.localPosition);
        Assert.Same(pegs.Find("2_2")!.GetComponent<PlinkoNode>(), top.nextRigth);
        Assert.Same(pegs.Find("5_3"), board.special);
        Assert.True(board.special!.GetComponent<PlinkoNode>()!.isSpecial);
        // References inside the template have to be redirected in each copy: peg 3_2 must blink
        // its own glow, not the template's.
        Assert.Same(pegs.Find("3_2/glow")!.GetComponent<PlayBlink>(), pegs.Find("3_2")!.GetComponent<PlinkoNode>()!.bink);
    }

    /// <summary>
    /// A single peg is top and bottom row at once: it sits at 300 / 2 = 150 and has no next peg,
    /// and as the board ends above row 5 there is no bonus peg.
    /// </summary>
    [Fact]
    public void A_one_row_board_has_its_single_peg_at_the_top_centre()
    {
        var board = new PlinkoBoard(1, areaHeight: 300f);

        Assert.Equal(1, board.Board.ItemParent!.childCount);
        Assert.Equal(new Vector3(0, 150, 0), board.Peg(1, 1).transform.localPosition);
        Assert.Null(board.Peg(1, 1).nextLeft);
        Assert.Null(board.Board.special);
    }

    /// <summary>
    /// pos is the number of right turns and hit says whether the path must cross 5_3. That peg is
    /// reached by exactly two rights in the first four decisions, so 0 of 8 or 12 of 12 can never
    /// meet it, while 5 of 8 has to be steered around it.
    /// </summary>
    [Theory]
    [InlineData(8, 0, false)]
    [InlineData(8, 5, false)]
    [InlineData(8, 4, true)]
    [InlineData(12, 12, false)]
    [InlineData(12, 6, true)]
    public void A_run_touches_one_peg_per_row_on_its_path_reports_every_touch_once_and_the_end_once(int lines, int pos, bool hit)
    {
        var board = new PlinkoBoard(lines);
        // A fixed seed for each case, such as 8 * 100 + 4 = 804, keeps the path the same from one
        // test run to the next.
        board.Board.SetRandomSeed(lines * 100 + pos);
        var events = new List<string>();
        var touchedFirstFrame = false;

        var id = board.Launcher.RunBall(lines, board.Board, false, pos, hit,
            ball => events.Add("hit " + ball), ball => events.Add("bonus " + ball), ball => events.Add("end " + ball));
        var ballObject = board.Launcher.Balls.Single();
        var decisions = ballObject.LeftRightData.ToList();
        // PegsBlinking is lazy. Without ToList it would be evaluated only in the assertion after
        // the run, not before the first frame.
        var blinks = PegsBlinking(board).ToList();
        _test.Host.Frame(Frame);
        touchedFirstFrame = events.Count == 1;
        var visited = new List<string>();
        var glowing = new HashSet<string>();
        Assert.True(_test.Host.RunUntil(() =>
        {
            // A glow goes inactive again when its blink ends, so pegs are gathered at each poll;
            // one look at the end would miss the early ones.
            glowing.UnionWith(PegsBlinking(board));
            return events.Contains("end " + id);
        }, 60), "the run ends");

        Assert.Equal(1, id);
        Assert.True(touchedFirstFrame, "the top peg is touched on the first frame of the run");
        Assert.Empty(blinks);
        // One touch per row plus the end: 8 rows give 9 events.
        Assert.Equal(lines + 1, events.Count);
        Assert.Equal("end 1", events[^1]);
        var expected = PathOf(decisions).ToList();
        // On 5_3 the bonus callback replaces the hit callback, so the touches still match the path
        // one to one.
        Assert.Equal(expected.Select(p => p == "5_3" ? "bonus 1" : "hit 1"), events.Take(lines));
        Assert.Equal(hit, events.Contains("bonus 1"));
        Assert.Equal(expected.ToHashSet(), glowing);
        Assert.Equal(pos, decisions.Count(left => !left));
        Assert.False(ballObject.IsRuning());
        Assert.False(ballObject.gameObject.activeSelf);

        // Nothing more is reported once the run is over.
        _test.Host.Step(1);
        Assert.Equal(lines + 1, events.Count);
    }

    [Fact]
    public void The_speed_profile_rushes_onto_a_peg_leaves_it_fast_floats_at_the_top_and_falls_again()
    {
        const float speed = 200f;
        var board = new PlinkoBoard(2, moveSpeed: speed);
        var ball = board.Launcher.CreateBall(null);
        ball.gameObject.SetActive(true);
        ball.transform.SetParent(board.Board.transform, true);
        ball.SetRunData([true, true]);
        var top = board.Peg(1, 1);
        var below = board.Peg(2, 1);
        // Both decisions are left, so the route is known ahead: all six waypoints of the top peg's
        // left path, then the first two of the peg below.
        var route = top.leftLines.Concat(below.leftLines.Take(2)).Select(w => w.transform.position).ToList();
        var arrivals = new List<double>();
        var touches = new List<double>();

        ball.Run(speed, top, _ => touches.Add(_test.Host.Now), null, null);
        var start = _test.Host.Now;
        // Each frame tests only the next waypoint, which keeps the arrivals in order. The 30 s
        // limit ends the loop if the ball never gets there.
        while (arrivals.Count < route.Count && _test.Host.Now - start < 30)
        {
            _test.Host.Frame(Frame);
            if (Vector3.Distance(ball.transform.position, route[arrivals.Count]) < PlinkoBall.ArrivalDistance)
            {
                arrivals.Add(_test.Host.Now - start);
            }
        }

        // Waypoint i of a path is approached at the base speed times 3, 2, 0.3, 0.5, 1, 2 (i = 0 … 5); each leg
        // starts on the frame after the last one ended, so it may take up to one frame longer than its length.
        float[] factors = [3f, 2f, 0.3f, 0.5f, 1f, 2f, 3f, 2f];
        // Starts at 1 because a leg needs the arrival before it. For example, (0, 12) to (-20, 40)
        // is about 34.4 units, which at 200 * 2 = 400 units per second takes 0.086 s.
        for (var i = 1; i < route.Count; i++)
        {
            var leg = Vector3.Distance(route[i - 1], route[i]) / (speed * factors[i]);
            var took = arrivals[i] - arrivals[i - 1];
            Assert.True(took > leg - Frame && took < leg + 2 * Frame, $"waypoint {i}: {took:0.000} s for a {leg:0.000} s leg");
        }

        Assert.Equal(2, touches.Count);
        // Index 6 is the first waypoint of the second peg, so that peg's touch must be reported on
        // the very frame the ball arrives there.
        Assert.Equal(arrivals[6], touches[1] - start, 6);
    }

    [Fact]
    public void The_pool_grows_only_while_every_ball_runs_and_reuses_the_first_idle_ball_in_creation_order()
    {
        var board = new PlinkoBoard(8);
        var ends = new List<int>();
        Action<int> end = ends.Add;

        Assert.True(board.Launcher.IsAllBallIdle());
        var first = board.Launcher.RunBall(8, board.Board, false, 2, false, null, null, end);
        var second = board.Launcher.RunBall(8, board.Board, false, 6, false, null, null, end);
        // Passing true takes the dedicated ball, so the pool stays at two, but its id comes from
        // the same counter.
        var mine = board.Launcher.RunBall(10, board.Board, true, 5, true, null, null, end);

        Assert.Equal([1, 2, 3], new[] { first, second, mine });
        Assert.Equal(2, board.Launcher.Balls.Count);
        // The scale goes with the line count of the launch: 10 lines give 1.2 here, and 12 lines
        // give 1.4 at the end of the test.
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), board.Launcher.mineBall!.transform.localScale);
        Assert.Same(board.Board.transform, board.Launcher.Balls[0].transform.parent);
        Assert.False(board.Launcher.IsAllBallIdle());

        // Pause, resume and speed reach the pooled balls only.
        board.Launcher.PauseMoveBalls();
        Assert.All(board.Launcher.Balls, b => Assert.True(b.IsPaused));
        Assert.False(board.Launcher.mineBall.IsPaused);
        var held = board.Launcher.Balls[0].transform.position;
        _test.Host.Step(0.5);
        Assert.Equal(held, board.Launcher.Balls[0].transform.position);
        board.Launcher.ChangeSpeed(800f);
        Assert.All(board.Launcher.Balls, b => Assert.Equal(800f, b.moveSpeed));
        Assert.Equal(400f, board.Launcher.mineBall.moveSpeed);
        // Without this the pooled balls would stay paused and the wait below could not succeed.
        board.Launcher.ResumeMoveBalls();

        _test.RunUntil(() => board.Launcher.IsAllBallIdle(), 60, "all three runs end");
        // Sorted, because the balls differ in path, speed and pause, and the order in which they
        // finish is not being tested.
        Assert.Equal([1, 2, 3], ends.Order());

        // With all balls idle again, the launch takes Balls[0], gives it the next id and still
        // uses the 800 set through ChangeSpeed.
        var again = board.Launcher.RunBall(12, board.Board, false, 4, false, null, null, end);
        Assert.Equal(4, again);
        Assert.Equal(2, board.Launcher.Balls.Count);
        Assert.Equal(4, board.Launcher.Balls[0].ballId);
        Assert.Equal(800f, board.Launcher.Balls[0].moveSpeed);
        Assert.Equal(new Vector3(1.4f, 1.4f, 1.4f), board.Launcher.Balls[0].transform.localScale);
    }

    [Fact]
    public void A_run_whose_decisions_run_out_above_the_bottom_row_ends_there_and_says_so()
    {
        var board = new PlinkoBoard(6);
        var ball = board.Launcher.CreateBall(null);
        ball.gameObject.SetActive(true);
        var events = new List<string>();
        // Two decisions on a six-row board cover rows 1 and 2 only. With none left for row 3 the
        // run stops with a warning, but the end is still reported, so a caller waiting for it is
        // not left hanging.
        ball.SetRunData([true, false]);

        ball.Run(400f, board.Peg(1, 1), _ => events.Add("hit"), _ => events.Add("bonus"), _ => events.Add("end"));
        _test.RunUntil(() => !ball.IsRuning(), 30, "the run ends");
        _test.Host.Step(1);

        Assert.Equal(["hit", "hit", "end"], events);
        Assert.False(ball.gameObject.activeSelf);
        Assert.True(_test.Logged(LogType.Warning, "decisions ran out above row 3"));
        // Having no decisions at all is an error, unlike a list that is merely too short.
        Assert.Throws<InvalidOperationException>(() => { ball.SetRunData([]); ball.Run(400f, board.Peg(1, 1), null, null, null); });
    }

    [Fact]
    public void A_launch_the_launcher_cannot_make_is_an_error_before_any_ball_moves()
    {
        var board = new PlinkoBoard(8);

        // Eight rows allow at most 8 right turns, so no path exists for 9.
        Assert.Throws<ArgumentOutOfRangeException>(() => board.Launcher.RunBall(8, board.Board, false, 9, false, null, null, null));
        Assert.Throws<ArgumentNullException>(() => board.Launcher.RunBall(8, null!, false, 2, false, null, null, null));
        // Taken away last, since the checks from here on depend on it being missing: both a launch
        // of the dedicated ball and the idle check need it.
        board.Launcher.mineBall = null;
        Assert.Throws<InvalidOperationException>(() => board.Launcher.RunBall(8, board.Board, true, 2, false, null, null, null));
        Assert.Throws<InvalidOperationException>(() => board.Launcher.IsAllBallIdle());
        Assert.Empty(board.Launcher.Balls);
    }

    [Fact]
    public void A_blink_shows_hides_and_shows_every_interval_until_its_third_hide_and_ends_shown()
    {
        var go = new GameObject("light");
        go.SetActive(false);
        var blink = go.AddComponent<PlayBlink>();
        var scales = new List<float>();

        // The object is still inactive here, so Play itself has to activate it.
        blink.Play();
        for (var t = 0; t <= 24; t++)
        {
            // Hiding sets the scale to 0 and leaves the object active, so the scale is what gets
            // sampled. The sample comes before the step, so index t stands for t * 0.1 s.
            scales.Add(go.transform.localScale.x);
            _test.Host.Step(0.1);
        }

        // Sampled every 0.1 s: shown 0–0.4, hidden 0.4–0.8, … , hidden at 2.0 and shown again at once.
        float[] expected = [1, 1, 1, 1, 0, 0, 0, 0, 1, 1, 1, 1, 0, 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1];
        Assert.Equal(expected, scales);
        Assert.True(go.activeSelf);

        blink.Play();
        _test.Host.Step(0.5);
        Assert.Equal(0f, go.transform.localScale.x);
        // Deactivating during a hidden phase stops the blink: the scale stays 0, and activating
        // the object again neither resumes the blink nor restores the scale.
        go.SetActive(false);
        Assert.Equal(0f, go.transform.localScale.x);
        go.SetActive(true);
        _test.Host.Step(1);
        Assert.Equal(0f, go.transform.localScale.x);
    }

    /// <summary>Names of the pegs a run with these decisions touches, row by row: one more right moves one peg right.</summary>
    private static IEnumerable<string> PathOf(IReadOnlyList<bool> decisions)
    {
        // For right, left, right this yields 1_1, 2_2, 3_2. A name is yielded before its decision
        // is applied, so the last decision never changes the result.
        var place = 1;
        for (var row = 1; row <= decisions.Count; row++)
        {
            yield return row + "_" + place;
            place += decisions[row - 1] ? 0 : 1;
        }
    }

    /// <summary>
    /// The glow's active flag serves as the sign of a blink, because PlinkoBoard creates it
    /// inactive and has the blink end hidden.
    /// </summary>
    private static IEnumerable<string> PegsBlinking(PlinkoBoard board) =>
        board.Board.ItemParent!.Cast<Transform>()
            .Where(t => t.GetComponent<PlinkoNode>()!.bink!.gameObject.activeSelf)
            .Select(t => t.name);
}
