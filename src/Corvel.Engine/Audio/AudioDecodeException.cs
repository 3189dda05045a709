namespace Corvel.Engine;

/// <summary>The bytes given to <see cref="AudioClip.Create(string, byte[])"/> are not a sound the engine can decode.</summary>
public sealed class AudioDecodeException : Exception
{
    public AudioDecodeException(string message)
        : base(message)
    {
    }
}
