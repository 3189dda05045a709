using Corvel.Engine;

namespace Corvel.App;

/// <summary>
/// What the app boots into. Prepared before the host exists (it may decide the folders), started
/// once the engine world is live, disposed after the last frame.
/// </summary>
public sealed class AppBoot : IDisposable
{
    private AppBoot(AppOptions options) => Options = options;

    /// <summary>The options the host is created with.</summary>
    public AppOptions Options { get; }

    public static AppBoot Prepare(AppOptions options) => new(options);

    /// <summary>Builds the boot scene in the live world.</summary>
    public void Start()
    {
        _ = new GameObject("Boot");
        Debug.Log("boot scene is empty");
    }

    public void Dispose()
    {
    }
}
