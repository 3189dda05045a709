/*
 * Follows one published file, luabytes/game_x.bytes, through the two ways of storing it: a task of
 * DownLoadTaskManager that fetches it from a local ContentServer, and
 * UpdateManager.UpdateDownLoadInfo, which is handed the bytes. The constructor writes a two-row
 * versions.csv to the save folder and loads no local manifest itself. Both tests then expect the
 * two saved rows to stay in order, with the new row after them.
 */
using Corvel.Content.Serve;

namespace Corvel.Tests.Update;

/// <summary>Single files recorded after a fetch add to the saved versions.csv, whatever manifest is held in memory.</summary>
[Collection("Engine")]
public sealed class DownLoadTaskTests : IDisposable
{
    private const string Saved = "1.0\nlobby/a,aaaa,10,1.0\nlobby/b,bbbb,20,1.0\n";
    private readonly string _root = Directory.CreateTempSubdirectory("corvel-task-server-").FullName;
    private readonly UpdateWorld _world = new();
    private readonly byte[] _bytes = "the script package"u8.ToArray();
    private readonly VersionFileInfo _row;
    private readonly ContentServer _server;

    public DownLoadTaskTests()
    {
        // Digest and size come from the very bytes the server hands out, so the download matches
        // its row.
        _row = new VersionFileInfo("luabytes/game_x.bytes", FileTool.GetMD5Hash(_bytes), (ulong)_bytes.Length, "1.1");
        Directory.CreateDirectory(Path.Combine(_root, "1.1", "luabytes"));
        File.WriteAllBytes(Path.Combine(_root, "1.1", _row.path), _bytes);
        _server = new ContentServer(_root, 0, null, _ => { }).Start();
        File.WriteAllText(_world.Save(VersionInfo.FileName), Saved);
        var remote = new VersionInfo { version = "1.1" };
        remote.AddFileInfo(_row);
        // The static tool and the manager each hold a remote manifest, so both get the same object
        // before either path looks up the row.
        GloablVersionTool.remoteVersionInfo = remote;
        _world.Manager.remoteVersionInfo = remote;
    }

    public void Dispose()
    {
        // The server goes first because it serves from the folder deleted last.
        _server.Dispose();
        _world.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_script_download_adds_its_row_to_the_saved_rows()
    {
        string? done = null;
        DownLoadTaskManager.Instance.AddTask(_server.BaseUrl + "/1.1", _row.path, null, error => Assert.Fail("download failed: " + error), name => done = name);
        _world.RunUntil(() => done is not null, 10, "the download");

        Assert.Equal(["lobby/a", "lobby/b", _row.path], _world.SavedManifest()!.infoList.Select(row => row.path));
        Assert.Equal(_bytes, File.ReadAllBytes(_world.Save(_row.path)));
    }

    [Fact]
    public void An_on_demand_file_adds_its_row_to_the_saved_rows()
    {
        Assert.True(_world.Manager.UpdateDownLoadInfo(_row.path, _bytes));

        Assert.Equal(["lobby/a", "lobby/b", _row.path], _world.SavedManifest()!.infoList.Select(row => row.path));
        Assert.Same(GloablVersionTool.localVersionInfo, _world.Manager.localVersionInfo);
    }
}
