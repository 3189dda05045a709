/*
 * Builds a virtual list of 10000 rows entirely from Lua and checks that only the rows near the
 * viewport get an item object. The script leaves the list and a log of requested indexes in
 * globals, which the C# side reads back through _env. Layout happens as frames run, so the test
 * advances one frame after building and one after jumping before it looks at items. Asked and
 * Label are the two readers used for the assertions.
 */
using Corvel.Engine;
using Corvel.Engine.Lists;
using Corvel.Lua;

namespace Corvel.Shell.Tests.Script;

/// <summary>Scripts build list views through <c>CS</c> and make their items in a Lua item provider.</summary>
[Collection("Engine")]
public sealed class ScriptListViewTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly LuaEnv _env;

    public ScriptListViewTests()
    {
        _host.WriteRecordingStart();
        _host.Manager.StartGame();
        _env = _host.Manager.luaEnv!;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_script_builds_a_list_whose_Lua_provider_fills_recycled_items()
    {
        Screen.SetSize(800, 600);
        // The view is 300 × 400 and a row is 60 high, stretched to the content's width. The
        // variables list and asked are deliberately global, because later chunks and the C# code
        // look them up by name. The provider takes its item from NewItem and sets the text on
        // every request, since a recycled item still carries its former row's text.
        _env.DoString("""
            local E, UI, L = CS.Corvel.Engine, CS.Corvel.Engine.UI, CS.Corvel.Engine.Lists
            local function box(name, parent, w, h, minX, minY, maxX, maxY)
                local rt = E.GameObject(name, E.RectTransform).transform
                rt:SetParent(parent, false)
                rt.anchorMin, rt.anchorMax = E.Vector2(minX, minY), E.Vector2(maxX, maxY)
                rt.pivot = E.Vector2(0.5, 1)
                rt.sizeDelta = E.Vector2(w, h)
                return rt
            end
            local canvas = E.GameObject("canvas", E.RectTransform)
            canvas:AddComponent(E.Canvas)
            local view = box("view", canvas.transform, 300, 400, 0.5, 0.5, 0.5, 0.5)
            local content = box("content", view, 0, 0, 0, 1, 1, 1)
            local scroll = view.gameObject:AddComponent(UI.ScrollRect)
            scroll.content = content
            local row = box("row", content, 0, 60, 0, 1, 1, 1)
            row.gameObject:AddComponent(UI.Image)
            box("label", row, 0, 0, 0, 0, 1, 1).gameObject:AddComponent(UI.Text)

            asked = {}
            list = view.gameObject:AddComponent(L.ScrollList)
            list.defaultItemSize = 60
            list.margin = 100
            list:AddItemTemplate(row.gameObject)
            list:Initialize(10000, function(l, index)
                local item = l:NewItem("row")
                item:GetComponentInChildren(UI.Text, true).text = "row " .. index
                asked[#asked + 1] = index
                return item
            end)
            """);
        _host.Test.Host.Frame(0.02);

        Assert.Empty(_host.Test.Errors);
        var list = (ScrollList)_env.Global.Get<object>("list")!;
        // 400 units show rows 0 … 6; the 100 units of margin below hold two more.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => (long)i), Asked());
        Assert.Equal("row 3", Label(list, 3));

        _env.DoString("list:JumpToItem(9000)");
        _host.Test.Host.Frame(0.02);
        Assert.Equal("row 9000", Label(list, 9000));
        // Row 3 is far outside the viewport after the jump, so it has no item any more.
        Assert.Null(list.GetItem(3));
        // With a margin on both sides, 100 + 400 + 100 = 600 units hold ten rows, plus one when
        // the edges cut through rows. Near the start there is no upper margin, hence nine.
        Assert.InRange(list.shownItemCount, 9, 11);
        // Counts inactive items too. Staying at 12 or fewer shows that the jump reused item
        // objects instead of adding a new set.
        var made = list.scrollRect!.content!.GetComponentsInChildren<ScrollListItem>(true).Length;
        Assert.InRange(made, 9, 12);

        var results = _env.DoString("""
            list:SetItemCount(5)
            local item = list:GetItem(4)
            return list.itemCount, item.itemIndex, item.templateName, list.scrollPosition
            """);
        // Five rows take 300 units, less than the 400 of the view, so the position falls back to
        // 0. Item 4 is available without another frame. Lua integers arrive as long and floats as
        // double, hence 5L and 0.0.
        Assert.Equal([5L, 4L, "row", 0.0], results);
    }

    /// <summary>
    /// Lua arrays start at 1, so the range does too; the result keeps the order in which the
    /// provider was asked.
    /// </summary>
    private long[] Asked()
    {
        using var asked = _env.Global.Get<LuaTable>("asked")!;
        return Enumerable.Range(1, (int)asked.Length).Select(i => asked.Get<long>(i)).ToArray();
    }

    /// <summary>
    /// Gives null when the row has no item, so a missing row shows up as a failed comparison
    /// instead of an exception.
    /// </summary>
    private static string? Label(ScrollList list, int index) => list.GetItem(index)?.GetComponentInChildren<Engine.UI.Text>(true)?.text;
}
