using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel.Shell.Tests.Games;

/// <summary>
/// A plinko board built as a game scene would author it, on a canvas: a peg template (a grey square with a
/// yellow glow that blinks and two six-waypoint bounce paths), the board with its area, and a launcher
/// whose ball template and dedicated ball are red squares. Every path ends 12 units above the peg it leads to.
/// </summary>
internal sealed class PlinkoBoard
{
    public const float Gap = 100f;

    /// <summary>Waypoints of the left path in the peg's local space; the right path mirrors them.</summary>
    public static readonly Vector2[] LeftPath = [new(0, 12), new(-20, 40), new(-40, 50), new(-60, 40), new(-80, 0), new(-100, -60)];

    /// <param name="scale">Scale of the board object: a window shows a large board smaller.</param>
    public PlinkoBoard(int lineCount, float areaHeight = 900f, float moveSpeed = 400f, float scale = 1f)
    {
        Canvas = new GameObject("Canvas", typeof(RectTransform));
        Canvas.AddComponent<Canvas>();
        var boardObject = Rect("Board", Canvas.transform, new Vector2(1000, areaHeight));
        boardObject.transform.localScale = new Vector3(scale, scale, 1f);
        Board = boardObject.AddComponent<PlinkoCreator>();
        Board.LineCount = lineCount;
        Board.ItemParent = Rect("Pegs", boardObject.transform, new Vector2(1000, areaHeight)).transform;
        Board.template = PegTemplate();

        var launcherObject = new GameObject("Launcher");
        Launcher = launcherObject.AddComponent<PlinkonBallCreator>();
        Launcher.moveSpeed = moveSpeed;
        Launcher.plinkoBall = Ball("BallTemplate", active: false);
        Launcher.mineBall = Ball("MineBall", active: false);
        Board.ballCreator = Launcher;
        Board.Create();
    }

    public GameObject Canvas { get; }

    public PlinkoCreator Board { get; }

    public PlinkonBallCreator Launcher { get; }

    public PlinkoNode Peg(int column, int row) => Board.ItemParent!.Find(column + "_" + row)!.GetComponent<PlinkoNode>()!;

    private static GameObject Rect(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.SetParent(parent, false);
        rect.sizeDelta = size;
        return go;
    }

    private static PlinkoNode PegTemplate()
    {
        var peg = new GameObject("PegTemplate", typeof(RectTransform));
        peg.SetActive(false);
        ((RectTransform)peg.transform).sizeDelta = new Vector2(24, 24);
        peg.AddComponent<Image>().color = new Color(0.6f, 0.6f, 0.65f);
        var node = peg.AddComponent<PlinkoNode>();

        var glow = Rect("glow", peg.transform, new Vector2(40, 40));
        glow.AddComponent<Image>().color = new Color(1f, 0.85f, 0.1f, 0.8f);
        glow.transform.SetAsFirstSibling();
        glow.SetActive(false);
        node.bink = glow.AddComponent<PlayBlink>();
        node.bink.timeInterval = 0.1f;
        node.bink.endShow = false;

        node.left = Path("left", peg.transform, mirror: false, out node.leftLines);
        node.right = Path("right", peg.transform, mirror: true, out node.rightLines);
        return node;
    }

    private static GameObject Path(string name, Transform peg, bool mirror, out GameObject[] waypoints)
    {
        var branch = new GameObject(name);
        branch.transform.SetParent(peg, false);
        waypoints = LeftPath.Select((p, i) =>
        {
            var point = new GameObject(name + i);
            point.transform.SetParent(branch.transform, false);
            point.transform.localPosition = new Vector3(mirror ? -p.x : p.x, p.y, 0f);
            return point;
        }).ToArray();
        return branch;
    }

    private static PlinkoBall Ball(string name, bool active)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(active);
        ((RectTransform)go.transform).sizeDelta = new Vector2(20, 20);
        go.AddComponent<Image>().color = new Color(0.9f, 0.15f, 0.15f);
        return go.AddComponent<PlinkoBall>();
    }
}
