namespace Corvel.Engine.Templates;

/// <summary>A reference from a template to an asset of a bundle: resolved by whoever loads the template.</summary>
public readonly record struct AssetReference(string Bundle, string Name, Type Type);

/// <summary>Finds referenced assets while a template is read; null when the asset does not exist.</summary>
public delegate Object? AssetResolver(AssetReference reference);
