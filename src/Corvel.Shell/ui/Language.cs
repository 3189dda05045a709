namespace Corvel;

/// <summary>The languages the stored "languageid" setting names.</summary>
public enum Language
{
    English = 1,
    Portuguese = 2,
    Other = 3,
}
