namespace Corvel.Engine;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            gameObject.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && IsAlive(this) && gameObject.activeInHierarchy;

    /// <summary>Set without side effects while a clone or a template is being filled in.</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;
}
