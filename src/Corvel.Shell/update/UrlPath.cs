namespace Corvel;

/// <summary>Joins address parts the way the content-server layout expects.</summary>
public static class UrlPath
{
    /// <summary><paramref name="left"/> and <paramref name="right"/> with one "/" between them (none added when left already ends with a separator); an empty right part collapses.</summary>
    public static string Join(string left, string? right)
    {
        if (string.IsNullOrEmpty(right))
        {
            return left;
        }

        return left.EndsWith('/') || left.EndsWith('\\') ? left + right : left + "/" + right;
    }
}
