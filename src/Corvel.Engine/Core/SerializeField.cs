namespace Corvel.Engine;

/// <summary>A non-public field that is still part of the saved state (templates, scenes, instantiation).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute
{
}

/// <summary>A public field that is runtime state only: not saved and not copied by instantiation.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedState : Attribute
{
}
