using Corvel.Benchmarks.Engine;
using Corvel.Engine;
using Corvel.Engine.Lists;
using Corvel.Engine.UI;

namespace Corvel.Benchmarks.Lists;

/// <summary>
/// "measured list-scroll": a 10,000-item list view (rows of an image and a label, 50 units tall, in a
/// clipped viewport, the view's default margin) scrolled 37 units a frame for 600 frames, against the
/// same scroll view holding only the rows in view as plain objects whose content moves by the same
/// steps (wrapped every row, so the same rows stay in view and the same is drawn) — once with labels
/// that never change, once relabelling the row that wraps round as a hand-written recycler must (the
/// list view relabels one row per row scrolled too). Two viewports: 300×400 and a phone screen,
/// 720×1280. Prints the time per frame of each (best of several rounds), the ratios and the bytes
/// allocated per frame.
/// </summary>
public sealed class ListScrollRun : IMeasuredRun
{
    private const int Count = 10_000;
    private const int Frames = 600;
    private const int Rounds = 25;
    private const float Step = 37f;
    private const float RowHeight = 50f;

    private static readonly string[] Labels = Enumerable.Range(0, Count).Select(i => "#" + i).ToArray();

    private enum Kind
    {
        StillRows = 0,
        RelabelledRows = 1,
        ListView = 2,
    }

    public string Name => "list-scroll";

    public int Run(string[] args)
    {
        using var run = new HeadlessFrames();
        foreach (var view in new[] { new Vector2(300, 400), new Vector2(720, 1280) })
        {
            var ms = new[] { double.MaxValue, double.MaxValue, double.MaxValue };
            var bytes = new long[3];
            for (var round = 0; round < Rounds; round++)
            {
                foreach (var kind in new[] { Kind.StillRows, Kind.RelabelledRows, Kind.ListView })
                {
                    ms[(int)kind] = Math.Min(ms[(int)kind], Measure(run, kind, view, out var allocated));
                    bytes[(int)kind] = Math.Max(bytes[(int)kind], allocated);
                }
            }

            var (still, relabelled, list) = (ms[0], ms[1], ms[2]);
            Console.WriteLine($"{view.x}×{view.y} view, {Frames} frames: {Count:N0}-item list view {list:F4} ms/frame; the rows in view as " +
                $"plain objects relabelled as they wrap {relabelled:F4} ms/frame (ratio {list / relabelled:F2}; goal ≤ 1.3), never relabelled " +
                $"{still:F4} ms/frame (ratio {list / still:F2}); bytes allocated per frame: {bytes[2] / (double)Frames:F1} list view, " +
                $"{bytes[1] / (double)Frames:F1} relabelled, {bytes[0] / (double)Frames:F1} still");
        }

        return 0;
    }

    private static double Measure(HeadlessFrames run, Kind kind, Vector2 viewSize, out long allocatedBytes)
    {
        using var host = run.NewHost();
        Screen.SetSize(720, 1280);
        var canvas = new GameObject("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var view = Rect("view", canvas.transform, viewSize, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var content = Rect("content", view, Vector2.zero, new Vector2(0, 1), new Vector2(1, 1));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        Func<bool> moved;
        if (kind == Kind.ListView)
        {
            var template = Row(content, "row");
            var list = view.gameObject.AddComponent<ScrollList>();
            list.defaultItemSize = RowHeight;
            list.AddItemTemplate(template.gameObject);
            list.Initialize(Count, static (l, i) =>
            {
                var item = l.NewItem("row");
                item.GetComponentInChildren<Text>(true)!.text = Labels[i];
                return item;
            });
            view.gameObject.AddComponent<Scroller>().Move = () => list.scrollPosition += Step;
            moved = () => list.scrollPosition > 1000f && list.GetItem((int)(list.scrollPosition / RowHeight)) is not null;
        }
        else
        {
            var rows = new RectTransform[(int)MathF.Ceiling(viewSize.y / RowHeight) + 1];
            content.sizeDelta = new Vector2(0, rows.Length * RowHeight);
            for (var i = 0; i < rows.Length; i++)
            {
                rows[i] = Row(content, "row" + i);
                rows[i].anchoredPosition = new Vector2(0, -i * RowHeight);
                rows[i].GetComponentInChildren<Text>(true)!.text = Labels[i];
            }

            var position = 0f;
            var first = 0;
            view.gameObject.AddComponent<Scroller>().Move = () =>
            {
                position += Step;
                if (position >= RowHeight)
                {
                    position -= RowHeight;
                    first++;
                    if (kind == Kind.RelabelledRows)
                    {
                        // The row that left at the top comes in at the bottom with the next label.
                        for (var i = 0; i < rows.Length; i++)
                        {
                            rows[(first + i) % rows.Length].anchoredPosition = new Vector2(0, -i * RowHeight);
                        }

                        var last = first + rows.Length - 1;
                        rows[last % rows.Length].GetComponentInChildren<Text>(true)!.text = Labels[last % Count];
                    }
                }

                content.anchoredPosition = new Vector2(0, position);
            };
            moved = () => first > 100;
        }

        var msPerFrame = HeadlessFrames.Time(host, Frames, out allocatedBytes);
        if (!moved())
        {
            throw new InvalidOperationException("The content did not scroll.");
        }

        return msPerFrame;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = size;
        return rt;
    }

    private static RectTransform Row(RectTransform content, string name)
    {
        var row = Rect(name, content, new Vector2(0, RowHeight), new Vector2(0, 1), new Vector2(1, 1));
        row.gameObject.AddComponent<Image>().color = new Color(0.9f, 0.9f, 0.9f, 1f);
        var label = Rect("label", row, Vector2.zero, Vector2.zero, Vector2.one).gameObject.AddComponent<Text>();
        label.color = Color.black;
        return row;
    }

    /// <summary>Scrolls once per frame, as a finger would, before the views update.</summary>
    private sealed class Scroller : MonoBehaviour
    {
        public Action Move { get; set; } = static () => { };

        protected override void Update() => Move();
    }
}
