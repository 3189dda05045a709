namespace Corvel.Engine;

/// <summary>Fades and gates a whole subtree: alpha multiplies down the tree, and it can stop input or rays for everything below.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float m_Alpha = 1f;
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private bool m_BlocksRaycasts = true;
    [SerializeField] private bool m_IgnoreParentGroups;

    public float alpha
    {
        get => m_Alpha;
        set => m_Alpha = Mathf.Clamp01(value);
    }

    public bool interactable
    {
        get => m_Interactable;
        set => m_Interactable = value;
    }

    /// <summary>False: nothing below is hit by the pointer.</summary>
    public bool blocksRaycasts
    {
        get => m_BlocksRaycasts;
        set => m_BlocksRaycasts = value;
    }

    /// <summary>True: groups above do not affect this subtree.</summary>
    public bool ignoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set => m_IgnoreParentGroups = value;
    }

    /// <summary>Whether controls below <paramref name="t"/> may be used, from the groups above it.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (var node = t; node is not null; node = node.parent)
        {
            var group = node.gameObject.GetComponent<CanvasGroup>();
            if (group is null || !group.isActiveAndEnabled)
            {
                continue;
            }

            if (!group.interactable)
            {
                return false;
            }

            if (group.ignoreParentGroups)
            {
                return true;
            }
        }

        return true;
    }
}
