namespace Corvel.Engine;

/// <summary>A call a clip makes when its playback passes <see cref="time"/>: the method named <see cref="functionName"/> on the animated object's behaviours, with <see cref="stringParameter"/> when it takes an argument.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent()
    {
    }

    public AnimationEvent(float time, string functionName, string stringParameter = "")
    {
        this.time = time;
        this.functionName = functionName;
        this.stringParameter = stringParameter;
    }

    public float time { get; set; }

    public string functionName { get; set; } = "";

    public string stringParameter { get; set; } = "";
}
