using Corvel.Engine;
using Corvel.Engine.Skeletons;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>A cell of the older reels: an icon, or an attached skeletal-animation child in its place.</summary>
public sealed class Symbol : MonoBehaviour
{
    public SkeletonGraphic? skelecionGraphic;
    public RectTransform? rect;

    /// <summary>The cell's height in units of its reel's cell height.</summary>
    public int symbolMultpl = 1;
    public Image? icon;
    public GameObject? bg;
    public string symbolId = "";
    public GameObject? child;

    public Vector3 LocalPosition
    {
        get => transform.localPosition;
        set => transform.localPosition = value;
    }

    /// <summary>The cell is <see cref="symbolMultpl"/> × <paramref name="yParam"/> tall and keeps its width; <paramref name="xParam"/> is not used.</summary>
    public void SetHight(float xParam, float yParam)
    {
        var cell = rect ?? throw new InvalidOperationException($"{nameof(Symbol)} on '{name}' has no rect to size");
        cell.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, symbolMultpl * yParam);
    }

    public void SetImage(Sprite _sprite)
    {
        var image = Icon();
        image.sprite = _sprite;
        image.SetNativeSize();
    }

    /// <summary>Puts the icon back on the default material, whatever <paramref name="blur"/> is.</summary>
    public void SetBlur(bool blur) => Icon().material = null;

    public bool ChildIsNull() => !IsAlive(child);

    /// <summary>
    /// Attaches an animation child in place of the icon (nothing when one is attached). With a
    /// <paramref name="layer"/> other than 0 the child's nested drawing layer sorts on its own at that order;
    /// with 0 it loses that layer.
    /// </summary>
    public void AddChild(GameObject child, int layer)
    {
        if (!ChildIsNull())
        {
            return;
        }

        this.child = child;
        child.transform.SetParent(transform, false);
        child.transform.localPosition = Vector3.zero;
        child.transform.localScale = Vector3.one;
        if (icon is not null)
        {
            icon.enabled = false;
        }

        skelecionGraphic = child.GetComponent<SkeletonGraphic>() ?? child.GetComponentInChildren<SkeletonGraphic>(true);
        var drawingLayer = child.GetComponentInChildren<Canvas>(true);
        if (layer == 0)
        {
            if (drawingLayer is not null)
            {
                Destroy(drawingLayer);
            }

            return;
        }

        drawingLayer ??= child.AddComponent<Canvas>();
        drawingLayer.overrideSorting = true;
        drawingLayer.sortingOrder = layer;
    }

    /// <summary>Shows the icon again and destroys the attached child at once.</summary>
    public void RemoveChild()
    {
        if (icon is not null)
        {
            icon.enabled = true;
        }

        skelecionGraphic = null;
        if (child is not null)
        {
            if (IsAlive(child))
            {
                DestroyImmediate(child);
            }

            child = null;
        }
    }

    /// <summary>Every track from 0 to the skeleton's animation count gets an empty animation with no mix.</summary>
    public void PauseSpineAniamtion()
    {
        if (AnimationOf(skelecionGraphic) is not { } state)
        {
            return;
        }

        // Tracks stop at the runtime's limit, so a skeleton with that many animations still pauses.
        var last = Math.Min(state.data.animationCount, AnimationState.MaxTracks - 1);
        for (var track = 0; track <= last; track++)
        {
            state.SetEmptyAnimation(track, 0f);
        }
    }

    /// <summary>Clears every track, then plays <paramref name="name"/> looping on track 1.</summary>
    public void PlaySpineAnimation(string name)
    {
        if (AnimationOf(skelecionGraphic) is not { } state)
        {
            return;
        }

        PauseSpineAniamtion();
        state.SetAnimation(1, name, true);
    }

    public void SetBgShowState(bool isShow)
    {
        if (bg is not null)
        {
            bg.SetActive(isShow);
        }
    }

    /// <summary>Shows the descendant named <paramref name="childName"/> (a name, or a path of names joined by "/"); an unknown name does nothing.</summary>
    public void ShowChild(string childName) => Descendant(childName)?.gameObject.SetActive(true);

    public void HideChild(string childName) => Descendant(childName)?.gameObject.SetActive(false);

    /// <summary>Kept for the scripts that call it; the layer is set by <see cref="AddChild"/>.</summary>
    public void SetChildLayer()
    {
    }

    private static AnimationState? AnimationOf(SkeletonGraphic? graphic) => IsAlive(graphic) ? graphic!.state : null;

    private Image Icon() => icon ?? throw new InvalidOperationException($"{nameof(Symbol)} on '{name}' has no icon");

    private Transform? Descendant(string childName)
    {
        if (string.IsNullOrEmpty(childName))
        {
            return null;
        }

        return transform.Find(childName) ?? (childName.Contains('/') ? null : Search(transform, childName));
    }

    private static Transform? Search(Transform under, string childName)
    {
        for (var i = 0; i < under.childCount; i++)
        {
            var c = under.GetChild(i);
            if (c.name == childName)
            {
                return c;
            }

            if (Search(c, childName) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }
}
