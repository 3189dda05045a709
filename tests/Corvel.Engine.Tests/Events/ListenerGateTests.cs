/*
 * Checks that a UIEvent passes its listeners through the static ListenerGate.Live hook when
 * invoked and removes those the hook answers with null, with the constructor installing a hook
 * over _retired and Dispose clearing it around each test.
 */
using Corvel.Engine.Events;

namespace Corvel.Engine.Tests.Events;

[Collection("Engine")]
public sealed class ListenerGateTests : IDisposable
{
    private readonly List<string> _heard = [];
    private readonly HashSet<Delegate> _retired = [];

    public ListenerGateTests() => ListenerGate.Live = listener => _retired.Contains(listener) ? null : listener;

    public void Dispose() => ListenerGate.Live = null;

    [Fact]
    public void A_retired_listener_is_removed_instead_of_called_and_the_others_still_run_in_order()
    {
        var click = new UIEvent();
        Action first = () => _heard.Add("first");
        Action gone = () => _heard.Add("gone");
        click.AddListener(first);
        click.AddListener(gone);
        click.AddListener(() => _heard.Add("last"));
        var value = new UIEvent<int>();
        Action<int> goneValue = v => _heard.Add("gone " + v);
        value.AddListener(goneValue);
        value.AddListener(v => _heard.Add("value " + v));

        // Both are retired after being added, so it is Invoke that takes the counts from 3 to 2
        // and from 2 to 1.
        _retired.Add(gone);
        _retired.Add(goneValue);
        click.Invoke();
        value.Invoke(7);

        Assert.Equal(["first", "last", "value 7"], _heard);
        Assert.Equal(2, click.GetListenerCount());
        Assert.Equal(1, value.GetListenerCount());
    }
}
