namespace Corvel.GameServer;

[Flags]
public enum RawFlags : byte
{
    None = 0,

    /// <summary>Drop the connection right after the bytes.</summary>
    CloseAfter = 1,

    /// <summary>Write one byte at a time.</summary>
    Bytewise = 2,
}
