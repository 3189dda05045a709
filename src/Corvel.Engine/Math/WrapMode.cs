namespace Corvel.Engine;

/// <summary>How a curve or animation continues before its first and after its last key.</summary>
public enum WrapMode
{
    /// <summary>Whatever the owner considers standard; curves clamp.</summary>
    Default = 0,

    /// <summary>Plays once; curves hold the edge value.</summary>
    Once = 1,

    /// <summary>Holds the edge value.</summary>
    Clamp = 1,

    /// <summary>Repeats from the start.</summary>
    Loop = 2,

    /// <summary>Runs back and forth.</summary>
    PingPong = 4,

    /// <summary>Holds the edge value forever.</summary>
    ClampForever = 8,
}
