using Corvel.Content.Build;
using Corvel.Engine;

namespace Corvel.Content.Tests.Build;

/// <summary>
/// A small content source in a temporary folder, with one file of every area: two bundles (one refers to
/// the other's sprite), two script modules, the init folder, loose files, a package-only file and a drawn
/// image, plus a note and a dot folder that the build skips; it has no boot bundles, so it builds as a game-only
/// source unless a test says otherwise. Tests change single files and build again into <see cref="Out"/>.
/// </summary>
internal sealed class SourceFixture : IDisposable
{
    public const string Platform = "StandaloneLinux64";

    public const string Template = """
        { "format": "corvel-template", "version": 1,
          "root": { "name": "Panel", "transform": { "type": "RectTransform" },
            "components": [ { "type": "Image", "fields": { "sprite": { "$asset": { "bundle": "ui", "name": "icon" } } } } ],
            "children": [ { "name": "Dot", "transform": { "type": "RectTransform" },
              "components": [ { "type": "Image", "fields": { "sprite": { "$asset": { "bundle": "common", "name": "dot", "type": "Sprite" } } } } ] } ] } }
        """;

    public const string InitConfig = """
        { "logo": "logo.png", "bg": "bg.png", "videoUrl": "", "lauangeId": 1, "lauangeConfig": [
          { "key": "common_net_error", "contentList": ["Network error", "Erro de rede"] },
          { "key": "update", "contentList": ["Updating", "Atualizando"] },
          { "key": "updateTips", "contentList": ["New version", "Nova versão"] },
          { "key": "btn_confirm_update", "contentList": ["Update", "Atualizar"] } ] }
        """;

    private readonly string _parent = Directory.CreateTempSubdirectory("corvel-build-").FullName;

    public SourceFixture()
    {
        Write("content.json", """{ "channel": 7, "channels": [7, 9], "connectServer": "127.0.0.1:9100", "openLog": true }""");
        Write("generated.json", """
            { "images": [ { "out": "bundles/common/spot.png", "width": 16, "height": 16,
              "layers": [ { "type": "circle", "center": [8, 8], "radius": 6, "color": "#FF0000" } ] } ] }
            """);
        Write("bundles/common/dot.png", Png(4, 4, 200));
        Write("bundles/ui/icon.png", Png(8, 6, 90));
        Write("bundles/ui/icon.sprite.json", """{ "border": [1, 1, 2, 1], "pivot": [0, 1] }""");
        Write("bundles/ui/panel.json", Template);
        Write("bundles/ui/texts/notes.txt", "hello");
        Write("bundles/ui/sounds/click.wav", WavFile.Mono16([0, 8000, 16000, 8000], 11025));
        Write("lua/Start/Lua/GameMain.lua", "GameMain = {}\nfunction GameMain.Start(param) print('start', param) end\n");
        Write("lua/Lobby/Main.lua", "return { name = 'lobby' }\n");
        Write("init/config.txt", InitConfig);
        Write("init/logo.png", Png(2, 2, 10));
        Write("init/bg.png", Png(2, 2, 20));
        Write("files/startBg.png", Png(3, 3, 30));
        Write("files/data/table.txt", "1,2,3");
        Write("package/adjust/token.txt", "events");
        Write("bundles/ui/README.md", "notes are not content");
        Write(".git/HEAD", "dot folders are skipped");
    }

    public string Source => Path.Combine(_parent, "source");

    public string Out => Path.Combine(_parent, "out");

    public string PlatformRoot => Path.Combine(Out, "server", "version", Platform);

    public string Package => Path.Combine(Out, "package");

    public List<string> Progress { get; } = new();

    /// <summary>A place for a signing key beside, not inside, the source and the output.</summary>
    public string KeyFile => Path.Combine(_parent, "publisher.key");

    public ContentBuildResult Build(string version, string? serverUrl = null, bool allowPartial = true, bool allowDowngrade = false, string? signKey = null) =>
        ContentBuilder.Build(Source, Out, version, Progress.Add, new ContentBuildOptions(serverUrl, Platform, allowPartial, allowDowngrade, signKey));

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Delete(string relative) => File.Delete(Path.Combine(Source, relative));

    /// <summary>Every file below <paramref name="folder"/> with its bytes and time of last write.</summary>
    public static Dictionary<string, (byte[] Bytes, DateTime Written)> Snapshot(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
                p => Path.GetRelativePath(folder, p).Replace('\\', '/'),
                p => (File.ReadAllBytes(p), File.GetLastWriteTimeUtc(p)))
            : [];

    /// <summary>A PNG of one grey level.</summary>
    public static byte[] Png(int width, int height, byte grey) =>
        PngEncoder.Encode(width, height, Enumerable.Range(0, width * height * 4).Select(i => i % 4 == 3 ? (byte)255 : grey).ToArray());

    public void Dispose() => Directory.Delete(_parent, recursive: true);
}
