namespace Corvel.Engine;

/// <summary>How a device voice starts: volume 0..1 (mute applied), pitch, looping and the clip position in seconds.</summary>
public readonly record struct VoiceStart(float Volume, float Pitch, bool Loop, double StartSeconds);
