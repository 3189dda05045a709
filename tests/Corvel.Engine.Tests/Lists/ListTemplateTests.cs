/*
 * Checks that a ScrollList described in template JSON works once instantiated, and that two
 * instances of one template do not share items. The test reads the JSON, instantiates it twice,
 * starts each copy through Show with a different item count, and runs one frame so that both lists
 * place their rows. The assertions then compare counts, extent, labels and parents of the two
 * copies.
 */
using Corvel.Engine.Lists;
using Corvel.Engine.Templates;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.Lists;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because Screen is
/// static state.
/// </summary>
[Collection("Engine")]
public sealed class ListTemplateTests : IDisposable
{
    private readonly TestHost _t = new();

    public ListTemplateTests() => Screen.SetSize(800, 600);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_list_view_written_in_a_template_shows_its_items_and_a_copy_has_pools_of_its_own()
    {
        const string json = """
            { "format": "corvel-template", "version": 1, "root": {
                "name": "Canvas", "transform": { "type": "RectTransform" }, "components": [ { "type": "Canvas" } ],
                "children": [ {
                  "name": "view", "transform": { "type": "RectTransform", "sizeDelta": [300, 400] },
                  "components": [
                    { "type": "RectMask2D" },
                    { "type": "ScrollRect", "fields": { "content": { "$ref": "view/content" } } },
                    { "type": "Corvel.Engine.Lists.ScrollList", "fields": {
                        "defaultItemSize": 40, "spacing": 2, "margin": 0, "itemTemplates": [ { "$ref": "view/content/Row" } ] } } ],
                  "children": [ {
                    "name": "content", "transform": { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1] },
                    "children": [ {
                      "name": "Row", "transform": { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1], "sizeDelta": [0, 40] },
                      "components": [ { "type": "Image" } ],
                      "children": [ { "name": "label", "transform": { "type": "RectTransform", "anchorMax": [1, 1] }, "components": [ { "type": "Text" } ] } ] } ] } ] } ] } }
            """;
        var template = TemplateReader.ReadTemplate(json, "list.template.json");

        var first = Show(Object.Instantiate(template), 100);
        var second = Show(Object.Instantiate(template), 3);
        _t.Host.Frame(0.02);

        // 400 units of 40-unit rows 2 apart: rows 0 … 9 in view, each copy from its own pool.
        Assert.Equal(10, first.shownItemCount);
        Assert.Equal(3, second.shownItemCount);
        // 100 rows with 99 gaps between them: 4000 + 198 = 4198, so no gap follows the last row.
        Assert.Equal(100 * 40f + 99 * 2f, first.contentExtent);
        Assert.Equal("#7", first.GetItem(7)!.GetComponentInChildren<Engine.UI.Text>(true)!.text);
        // Row 7 starts 7 · (40 + 2) = 294 units down; anchored y points up, hence the minus sign.
        Assert.Equal(7 * 42f, -first.GetItem(7)!.rectTransform.anchoredPosition.y);
        // An item's parent is the content and its grandparent the view that carries the list, so
        // this fails if the second copy placed rows under the first copy's content.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Same(second.transform, second.GetItem(i)!.transform.parent!.parent));
        Assert.Empty(_t.Errors);
    }

    private static ScrollList Show(GameObject canvas, int count)
    {
        var list = canvas.GetComponentInChildren<ScrollList>()!;
        list.Initialize(count, (l, i) =>
        {
            var item = l.NewItem("Row");
            item.GetComponentInChildren<Engine.UI.Text>(true)!.text = "#" + i;
            return item;
        });
        return list;
    }
}
