using Corvel.Engine.Networking;

namespace Corvel.Engine.Video;

/// <summary>
/// An input handed to FFmpeg: an absolute file path or an http(s) address, with the only protocols
/// FFmpeg may use for it, so an address can never make it open other files or protocols.
/// </summary>
internal sealed record VideoInput(string Argument, string Protocols, string Shown)
{
    public static VideoInput File(string path) => new(Path.GetFullPath(path), "file", Path.GetFileName(path));

    /// <summary>An address a script gave: http or https, or a local file the app's file gate allows.</summary>
    public static VideoInput FromUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            throw new VideoException("no url is set");
        }

        if (url.Any(char.IsControl))
        {
            throw new VideoException("the url contains control characters");
        }

        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        {
            return new VideoInput(uri.AbsoluteUri, "http,https,tcp,tls,crypto", uri.GetLeftPart(UriPartial.Path));
        }

        var path = uri is { IsFile: true } ? uri.LocalPath : url;
        if (uri is not null && !uri.IsFile)
        {
            throw new VideoException($"the url scheme \"{uri.Scheme}\" is not played (http, https or a file)");
        }

        string allowed;
        try
        {
            var full = Path.GetFullPath(path);
            allowed = LocalFileGate.Check?.Invoke(full) ?? full;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or IOException or NotSupportedException)
        {
            throw new VideoException(e.Message);
        }

        if (!System.IO.File.Exists(allowed))
        {
            throw new VideoException($"the file {Path.GetFileName(path)} does not exist");
        }

        return File(allowed);
    }
}
