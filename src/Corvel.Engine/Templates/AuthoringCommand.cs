namespace Corvel.Engine.Templates;

/// <summary>
/// Marks a public parameterless method of a component as an authoring command: the content tool runs it
/// on the component while it builds a template or scene that asks for it ("build" of the component's
/// entry), and stores what it made (see docs/templates.md).
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class AuthoringCommand : Attribute
{
}
