namespace Corvel.Engine;

/// <summary>A rich-text link: the id given in its tag and the visible text between the tags.</summary>
public readonly record struct TextLink(string Id, string Text);
