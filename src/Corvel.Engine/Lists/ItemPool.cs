namespace Corvel.Engine.Lists;

/// <summary>The resting items of one template: objects that scrolled out wait here, inactive, for the next index of that template.</summary>
internal sealed class ItemPool(GameObject template)
{
    private readonly Stack<ScrollViewItem> _free = new();

    public GameObject Template { get; } = template;

    /// <summary>Objects made from the template so far (resting or shown).</summary>
    public int Created { get; set; }

    public int Resting => _free.Count;

    public ScrollViewItem? Take()
    {
        while (_free.Count > 0)
        {
            var item = _free.Pop();
            if (Object.IsAlive(item))
            {
                return item;
            }

            Created--;
        }

        return null;
    }

    public void Return(ScrollViewItem item) => _free.Push(item);
}
