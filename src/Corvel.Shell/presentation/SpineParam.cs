using Corvel.Engine;
using Corvel.Engine.Skeletons;
using Corvel.Engine.Tweening;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// Layers a skeletal-animation renderer with its particle effects and drawing layers in the one draw
/// order, and tints or fades the skeleton. The arrays of images, labels, buttons and objects are for
/// the scripts. Empty slots of the arrays are skipped; skeleton operations do nothing without a skeleton.
/// </summary>
public class SpineParam : MonoBehaviour
{
    public Animator? animator;
    public Animator? animator2;

    /// <summary>The skeleton, drawn as a renderer.</summary>
    public SkeletonAnimation? skeletonAnimation;

    public ParticleSystem?[] particleSystems = [];

    // Spelt as scenes store it.
    public ParticleSystem?[] particleSystemsHiger = [];
    public Canvas?[] canvasList = [];
    public Canvas?[] topCanvasList = [];
    public Image?[] images = [];
    public Text?[] texts = [];
    public Text?[] richTexts = [];
    public Button?[] buttons = [];
    public GameObject?[] objs = [];

    /// <summary>The skeleton at <paramref name="order"/>, its particles two below it.</summary>
    public void SetOrderinLayer(int order)
    {
        SetSkeletonOrder(order);
        SetOrder(particleSystems, order - 2);
    }

    public void SetOrderinLayerSame(int order)
    {
        SetSkeletonOrder(order);
        SetOrder(particleSystems, order);
    }

    public void SetEffectLayer(int order) => SetOrder(particleSystems, order);

    public void SetEffectHigher(int order) => SetOrder(particleSystemsHiger, order);

    public void HideEffect() => SetActive(particleSystems, false);

    public void ShowEffect() => SetActive(particleSystems, true);

    public void HideHigherEffect() => SetActive(particleSystemsHiger, false);

    public void ShowHigherEffect() => SetActive(particleSystemsHiger, true);

    /// <summary>Hides and shows the effects again, which starts them over.</summary>
    public void ReShowEffect()
    {
        HideEffect();
        ShowEffect();
    }

    public void ReShowHigerEffect()
    {
        HideHigherEffect();
        ShowHigherEffect();
    }

    public void SetCanvasLayer(int order) => SetCanvasOrder(canvasList, order);

    public void SetTopCanvas(int order) => SetCanvasOrder(topCanvasList, order);

    /// <summary>Sets the skeleton's alpha to <paramref name="value"/> and fades it to <paramref name="target"/>; the tween, or null without a skeleton.</summary>
    public Tween? SetSpineAlpha(float value, float target, float time, Easing ease, Action? callback = null)
    {
        if (Posed is not { } skeleton)
        {
            return null;
        }

        var owner = skeletonAnimation!;
        skeleton.alpha = value;
        return Tweens.To(() => value, a =>
            {
                if (owner.skeleton is { } posed)
                {
                    posed.alpha = a;
                }
            }, target, time)
            .StartAt(value)
            .WithEase(ease)
            .WithTarget(owner)
            .OnCompleted(() => ScriptCallback.Live(callback)?.Invoke());
    }

    public void SetSpineColorGray() => Tint(new Color(0.5f, 0.5f, 0.5f, 1f));

    public void SetSpineColorWhite() => Tint(Color.white);

    private Skeleton? Posed => IsAlive(skeletonAnimation) ? skeletonAnimation!.skeleton : null;

    private void SetSkeletonOrder(int order)
    {
        if (IsAlive(skeletonAnimation))
        {
            skeletonAnimation!.sortingOrder = order;
        }
    }

    private void Tint(Color color)
    {
        if (Posed is { } skeleton)
        {
            skeleton.color = color;
        }
    }

    private static void SetOrder(ParticleSystem?[] systems, int order)
    {
        foreach (var system in systems)
        {
            if (IsAlive(system) && system!.GetComponent<ParticleSystemRenderer>() is { } renderer)
            {
                renderer.sortingOrder = order;
            }
        }
    }

    private static void SetActive(ParticleSystem?[] systems, bool active)
    {
        foreach (var system in systems)
        {
            if (IsAlive(system))
            {
                system!.gameObject.SetActive(active);
            }
        }
    }

    private static void SetCanvasOrder(Canvas?[] canvases, int order)
    {
        foreach (var canvas in canvases)
        {
            if (IsAlive(canvas))
            {
                canvas!.sortingOrder = order;
            }
        }
    }
}
