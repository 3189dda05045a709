namespace Corvel;

/// <summary>What the push layer's message event carries.</summary>
public sealed class PushMessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}
