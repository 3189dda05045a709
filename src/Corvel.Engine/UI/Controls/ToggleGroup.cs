/*
 * Holds the registered toggles and keeps them exclusive. A toggle coming on calls NotifyToggleOn,
 * which pushes the others off through SetOffForGroup; a toggle going off first asks IsOnlyOn, and
 * stays on if it is the last one and allowSwitchOff is false. Nothing here turns a toggle on, so a
 * group can start with none on.
 */
using Corvel.Engine.EventSystems;

namespace Corvel.Engine.UI;

/// <summary>At most one of its toggles is on; with <see cref="allowSwitchOff"/> false, one always is once any was.</summary>
public class ToggleGroup : UIBehaviour
{
    [SerializeField] private bool m_AllowSwitchOff;
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle off (they report the change).</summary>
    public void NotifyToggleOn(Toggle toggle) => NotifyToggleOn(toggle, true);

    public void NotifyToggleOn(Toggle toggle, bool sendCallback)
    {
        // Walks a copy, because a listener run by SetOffForGroup may register or unregister
        // toggles, and changing the list would break its enumeration.
        foreach (var other in _toggles.ToArray())
        {
            if (!ReferenceEquals(other, toggle) && IsAlive(other) && other.isOn)
            {
                other.SetOffForGroup(sendCallback);
            }
        }
    }

    public bool AnyTogglesOn() => _toggles.Exists(static t => IsAlive(t) && t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(static t => IsAlive(t) && t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => _toggles.Find(static t => IsAlive(t) && t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var keep = m_AllowSwitchOff;
        // Toggle.Set refuses to turn off the last toggle while this is false, so it is raised for
        // the loop and restored even if a listener throws.
        m_AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                t.Set(false, sendCallback);
            }
        }
        finally
        {
            m_AllowSwitchOff = keep;
        }
    }

    internal bool IsOnlyOn(Toggle toggle) => toggle.isOn && !_toggles.Exists(t => !ReferenceEquals(t, toggle) && IsAlive(t) && t.isOn);
}
