using Corvel.Engine.Hosting;
using Corvel.Engine.Networking;

namespace Corvel.Engine.Tests.Networking;

[Collection("Engine")]
public sealed class WebRequestPackageFolderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("corvel-package-").FullName;
    private readonly HeadlessHost _host;

    public WebRequestPackageFolderTests()
    {
        _host = new HeadlessHost(new HostOptions
        {
            Paths = new EnginePaths(Path.Combine(_folder, "save"), Path.Combine(_folder, "package"), _folder),
            RealTimePacing = true,
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Relative_plain_path_is_read_from_the_package_folder()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "package", "init"));
        File.WriteAllText(Path.Combine(_folder, "package", "init", "config.txt"), "packaged");
        using var request = WebRequest.Get("init/config.txt");

        var operation = request.SendWebRequest();
        Assert.True(_host.RunUntil(() => operation.isDone, 10));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("packaged", request.downloadHandler.text);
    }
}
