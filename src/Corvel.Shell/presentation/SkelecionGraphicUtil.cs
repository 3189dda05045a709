using Corvel.Engine;
using Corvel.Engine.Skeletons;
using Corvel.Engine.Templates;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// Drives a skeletal-animation graphic that carries a counter label and a fly path: plays, pauses and
/// replays its animations, sets the counter and flies the label away. The spelling of the type and of
/// <see cref="PauseSpineAniamtion"/> is the one scenes and scripts use.
/// </summary>
public class SkelecionGraphicUtil : MonoBehaviour
{
    public SkeletonGraphic? skelecionGraphic;

    /// <summary>The counter label: the first text label among the object's descendants, found at creation.</summary>
    public Text? times;

    /// <summary>The fly path of the counter label: the first <see cref="FlyTool"/> among the descendants, found at creation.</summary>
    public FlyTool? flyTool;

    /// <summary>Plays <paramref name="name"/> looping on track 1.</summary>
    public void PlaySpineAnimation(string name)
    {
        if (State is not { } state)
        {
            Debug.Log("skelecionGraphic == null");
            return;
        }

        state.SetAnimation(1, name, true);
    }

    /// <summary>Empties every track from 0 to the number of animations at once.</summary>
    public void PauseSpineAniamtion()
    {
        if (State is not { } state)
        {
            return;
        }

        var last = Math.Min(skelecionGraphic!.skeletonData!.animationCount, AnimationState.MaxTracks - 1);
        for (var track = 0; track <= last; track++)
        {
            state.SetEmptyAnimation(track, 0f);
        }
    }

    /// <summary>Plays the animation on track 0 once on track 1 (nothing while track 0 is empty or emptied); also an authoring command, "Play Current".</summary>
    [AuthoringCommand]
    public void PlayCurrent()
    {
        if (State is { } state && state.GetCurrent(0)?.animation is { } current && state.data.FindAnimation(current.name) is not null)
        {
            state.SetAnimation(1, current.name, false);
        }
    }

    public void SetTimes(string content)
    {
        if (IsAlive(times))
        {
            times!.text = content;
        }
    }

    /// <summary>Flies the fly-path object to <paramref name="tarPos"/>; at the end the label goes back to its local origin, empty, then <paramref name="oncomplate"/> runs.</summary>
    public void FlyPos(Vector3 tarPos, float time, Action oncomplate)
    {
        if (!IsAlive(flyTool))
        {
            throw new InvalidOperationException($"SkelecionGraphicUtil '{name}' has no fly path (no FlyTool among its descendants).");
        }

        flyTool!.FlyPos(flyTool.transform.position, tarPos, time, () =>
        {
            if (IsAlive(times))
            {
                times!.transform.localPosition = Vector3.zero;
                times.text = "";
            }

            ScriptCallback.Live(oncomplate)?.Invoke();
        });
    }

    protected override void Awake()
    {
        times = GetComponentInChildren<Text>(true);
        flyTool = GetComponentInChildren<FlyTool>(true);
    }

    private AnimationState? State => IsAlive(skelecionGraphic) ? skelecionGraphic!.state : null;
}
