namespace Corvel.Engine.Networking;

/// <summary>The operation returned by <see cref="WebRequest.SendWebRequest"/>; a routine yields it to wait for the answer.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest webRequest)
    {
        this.webRequest = webRequest;
    }

    /// <summary>The request being waited for.</summary>
    public WebRequest webRequest { get; }

    /// <summary>The download fraction (see <see cref="WebRequest.downloadProgress"/>).</summary>
    public override float progress => webRequest.downloadProgress;

    protected override bool CheckDone() => webRequest.isDone;
}
