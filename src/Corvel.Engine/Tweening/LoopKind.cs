namespace Corvel.Engine.Tweening;

/// <summary>How every loop after the first plays.</summary>
public enum LoopKind
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop plays backwards, from the end value to the start value.</summary>
    Yoyo,

    /// <summary>Each loop goes on from where the last one ended, by the same change.</summary>
    Incremental,
}
