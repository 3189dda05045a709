using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>A cell of the themed slot: it hosts a skeletal-animation object under <see cref="spineParent"/>.</summary>
public sealed class OrvaneSymbol : MonoBehaviour
{
    public OrvaneReelCreator? creator;
    public int index = -1;
    public int symbolId;

    /// <summary>The cell's fly path, for the scripts.</summary>
    public FlyTool? tool;
    public Transform? spineParent;
    public Transform? spine;
    public Image? icon;

    /// <summary>Puts the animation object under <see cref="spineParent"/> at its origin, unscaled and unturned, and remembers it.</summary>
    public void AddChild(Transform _child)
    {
        var parent = spineParent ?? throw new InvalidOperationException($"{nameof(OrvaneSymbol)} on '{name}' has no spineParent to attach '{_child.name}' under");
        _child.SetParent(parent, false);
        spine = _child;
        _child.localPosition = Vector3.zero;
        _child.localScale = Vector3.one;
        _child.localRotation = Quaternion.identity;
    }

    /// <summary>Loops <paramref name="animationName"/> on track 1 of the attached animation object; nothing without one.</summary>
    public void PlaySpineAnimation(string animationName) => Util()?.PlaySpineAnimation(animationName);

    /// <summary>Empties every track of the attached animation object; nothing without one.</summary>
    public void PauseSpineAniamtion() => Util()?.PauseSpineAniamtion();

    /// <summary>Sets the counter label of the attached animation object; nothing without one.</summary>
    public void SetTimes(string content) => Util()?.SetTimes(content);

    /// <summary>Flies the attached animation object's fly-path object to the world position <paramref name="tarPos"/>, then calls <paramref name="oncomplate"/>; nothing without one.</summary>
    public void FlyPos(Vector3 tarPos, float time, Action? oncomplate) => Util()?.FlyPos(tarPos, time, oncomplate ?? (() => { }));

    /// <summary>With an animation object attached, the first nested drawing layer under the cell sorts on its own at <paramref name="order"/>.</summary>
    public void SetOrder(int order)
    {
        if (!IsAlive(spine) || GetComponentInChildren<Canvas>(true) is not { } layer)
        {
            return;
        }

        layer.overrideSorting = true;
        layer.sortingOrder = order;
    }

    /// <summary>The skeleton utility of the attached animation object; null when none is attached.</summary>
    private SkelecionGraphicUtil? Util()
    {
        if (!IsAlive(spine))
        {
            return null;
        }

        return spine!.GetComponent<SkelecionGraphicUtil>()
            ?? throw new InvalidOperationException($"{nameof(OrvaneSymbol)} on '{name}': the attached '{spine.name}' has no {nameof(SkelecionGraphicUtil)}");
    }
}
