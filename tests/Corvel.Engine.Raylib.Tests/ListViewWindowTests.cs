/*
 * Builds a list from one row template, jumps to row 5000 and samples single pixels of the
 * screenshot. Row colour alternates with the index, so a list that lands one row off fails. The
 * sample points follow from the view's top, the jump offset and the row pitch.
 */
using Corvel.Engine.Lists;
using Corvel.Engine.UI;
using static Corvel.Engine.Raylib.Tests.UiBuilder;

namespace Corvel.Engine.Raylib.Tests;

/// <summary>A list view in a real window: after a jump, each row is drawn where its index puts it, clipped to the viewport.</summary>
[Collection("Engine")]
public sealed class ListViewWindowTests
{
    private static readonly Color32 Even = new(40, 60, 120, 255);
    private static readonly Color32 Odd = new(200, 120, 40, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    [WindowFact]
    public void Rows_of_a_ten_thousand_item_list_land_where_their_index_puts_them()
    {
        using var window = new WindowTestHost(320, 480);
        var canvas = Canvas();
        var view = Box(canvas, "view", 10, 40, 300, 400);
        view.AddComponent<RectMask2D>();
        var content = Box(view, "content", 0, 0, 300, 0);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = (RectTransform)content.transform;
        var row = Box(content, "row", 0, 0, 300, 60);
        row.AddComponent<Engine.UI.Image>();
        var label = Box(row, "label", 12, 0, 276, 60).AddComponent<Text>();
        label.fontSize = 28;
        label.color = Color.white;
        label.alignment = TextAnchor.MiddleLeft;
        var list = view.AddComponent<ScrollList>();
        list.defaultItemSize = 60;
        list.spacing = 4;
        list.AddItemTemplate(row);
        list.Initialize(10_000, (l, i) =>
        {
            var item = l.NewItem("row");
            item.GetComponent<Engine.UI.Image>()!.color = i % 2 == 0 ? Even : Odd;
            item.GetComponentInChildren<Text>(true)!.text = "Row " + i;
            return item;
        });
        list.JumpToItem(5000, 30);

        var shot = window.Screenshot(keepAs: "list-view");

        // Row 5000 starts 30 below the view's top (y 40), rows 64 apart; the view clips at y 440.
        for (var k = -1; k < 7; k++)
        {
            // The view's top 40 plus the jump offset 30 gives 70, and height 60 plus spacing 4
            // gives 64: row 4999 starts at 6, row 5005 at 390.
            var top = 70 + k * 64;
            var expected = (5000 + k) % 2 == 0 ? Even : Odd;
            foreach (var y in new[] { top + 2, top + 57 })
            {
                // Rows cut by the view are checked only where they show: row 4999 at y 63 but not
                // 8, row 5005 at 392 but not 447.
                if (y is > 40 and < 440)
                {
                    // x 306 is inside the row, which ends at 310, but right of the label's box,
                    // which ends at 298, so no glyph covers the sample.
                    Assert.True(shot.At(6 + 300, y) == expected, $"row {5000 + k} at y {y} is {shot.At(306, y)}");
                }
            }

            if (top + 62 is > 40 and < 440)
            {
                Assert.Equal(Black, shot.At(306, top + 62));
            }
        }

        // Unclipped, row 4999 (6 to 66) and row 5005 (390 to 450) would cover these two points.
        Assert.Equal(Black, shot.At(160, 38));
        Assert.Equal(Black, shot.At(160, 442));
        // The label of row 5000 is drawn in white on its row.
        Assert.Contains(Enumerable.Range(20, 120), x => ScreenshotPixels.Near(shot.At(x, 100), new Color32(255, 255, 255, 255), 40));
    }
}
