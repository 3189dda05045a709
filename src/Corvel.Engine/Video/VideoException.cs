namespace Corvel.Engine.Video;

/// <summary>A video that cannot be opened or decoded; the message says why, for the player's error event.</summary>
internal sealed class VideoException(string message) : Exception(message);
