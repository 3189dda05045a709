namespace Corvel.Content.Build;

/// <summary>A template or scene of a bundle, with the source file it was built from.</summary>
public sealed record ObjectTreeSource(string Bundle, string EntryName, SourceFile File, bool IsScene);
