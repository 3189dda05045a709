namespace Corvel.Engine;

/// <summary>Whether a clip's samples are ready; clips here are decoded when created, so always loaded.</summary>
public enum AudioDataLoadState
{
    Unloaded = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}
