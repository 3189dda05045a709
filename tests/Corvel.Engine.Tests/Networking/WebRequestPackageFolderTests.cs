/*
 * Checks that a relative path without a scheme is read from the test host's package folder.
 */
using Corvel.Engine.Networking;

namespace Corvel.Engine.Tests.Networking;

[Collection("Engine")]
public sealed class WebRequestPackageFolderTests : IDisposable
{
    private readonly TestHost _test = new(pacing: true);

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Relative_plain_path_is_read_from_the_package_folder()
    {
        Directory.CreateDirectory(Path.Combine(_test.PackageFolder, "init"));
        File.WriteAllText(Path.Combine(_test.PackageFolder, "init", "config.txt"), "packaged");
        using var request = WebRequest.Get("init/config.txt");

        var operation = request.SendWebRequest();
        // Waits by running the host instead of sleeping, and asserts that the operation ended
        // before its result is read.
        Assert.True(_test.Host.RunUntil(() => operation.isDone, 10));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("packaged", request.downloadHandler.text);
    }
}
