namespace Corvel.Engine;

/// <summary>One visible character after rich-text tags were applied.</summary>
internal struct StyledChar
{
    public int Codepoint;
    public int Size;
    public Color32 Color;
    public bool Bold;
    public bool Italic;

    /// <summary>Index into the parsed links, or -1.</summary>
    public int Link;

    /// <summary>Where the character starts in the text as written (UTF-16 index).</summary>
    public int Source;
}
