namespace Networks;

/// <summary>A connection event waiting for the main thread; the callback is captured when the event is queued.</summary>
public struct ZbNetworkEvt
{
    public object sender;
    public int result;
    public string msg;
    public Action<object, int, string> evtHandle;

    public ZbNetworkEvt(object sender, int result, string msg, Action<object, int, string> evtHandle)
    {
        this.sender = sender;
        this.result = result;
        this.msg = msg;
        this.evtHandle = evtHandle;
    }
}
