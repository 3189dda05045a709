/*
 * Checks that the output of two builds can be fetched over HTTP and still matches its own
 * manifest. The fixture builds 1.0.0, changes one loose file and builds 1.0.1 into the same output
 * folder, which a ContentServer then serves. Each request depends on the answer before it: the
 * version list gives the manifest address, and the manifest rows give the file addresses.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Corvel.Content.Serve;

namespace Corvel.Content.Tests.Build;

/// <summary>A plain HTTP client walks a served build the way the shell does: version list, manifest, every file it lists.</summary>
public sealed class ServedBuildTests : IDisposable
{
    private readonly SourceFixture _source = new();
    private readonly HttpClient _client = new();

    public void Dispose()
    {
        _client.Dispose();
        _source.Dispose();
    }

    [Fact]
    public async Task Every_file_of_the_served_manifest_arrives_with_the_size_and_md5_of_its_row()
    {
        _source.Build("1.0.0");
        _source.Write("files/data/table.txt", "changed");
        _source.Build("1.0.1");
        using var server = new ContentServer(Path.Combine(_source.Out, "server")).Start();
        var platform = $"{server.BaseUrl}/version/{SourceFixture.Platform}";

        var list = JsonNode.Parse(await _client.GetStringAsync($"{platform}/version.txt?time=1766448000"))!.AsArray();
        // Channel 7 is the one set in the fixture's content.json; First throws if the list has no
        // entry for it.
        var latest = list.First(e => e!["channel"]!.GetValue<int>() == 7)!["version"]!.GetValue<string>();
        Assert.Equal("1.0.1", latest);

        var manifest = VersionInfo.Parse(await _client.GetStringAsync($"{platform}/{latest}/versions.csv?time=1766448000"), isLocal: false, "served")!;
        Assert.Equal(7, manifest.infoList.Count);
        foreach (var row in manifest.infoList)
        {
            // The folder comes from the row's own version, not from the latest one, because a
            // 1.0.1 manifest can still point at files published under 1.0.0.
            using var answer = await _client.GetAsync($"{platform}/{row.version}/{row.path}?time=1766448000");
            answer.EnsureSuccessStatusCode();
            var body = await answer.Content.ReadAsByteArrayAsync();
            Assert.Equal((long)row.size, answer.Content.Headers.ContentLength);
            Assert.Equal(row.md5, Convert.ToHexStringLower(MD5.HashData(body)));
        }

        Assert.Contains(manifest.infoList, r => r.version == "1.0.0");
        var init = JsonNode.Parse(await _client.GetStringAsync($"{platform}/init/config.txt?time=1"))!;
        using var logo = await _client.GetAsync($"{platform}/init/{init["logo"]!.GetValue<string>()}");
        Assert.True(logo.IsSuccessStatusCode);
    }
}
