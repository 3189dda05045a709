namespace Corvel.Engine.Tests.Bundles;

/// <summary>Small bundles with one asset of every kind, written into a test folder.</summary>
internal static class BundleSamples
{
    public const string TemplateJson = """
        {
          "format": "corvel-template", "version": 1,
          "root": {
            "name": "Panel",
            "children": [
              { "name": "Icon", "components": [
                { "type": "Corvel.Engine.Tests.Bundles.SpriteHolder", "fields": {
                  "sprite": { "$asset": { "bundle": "UI", "name": "Icon" } },
                  "shared": { "$asset": { "bundle": "common", "name": "dot", "type": "Sprite" } } } } ] }
            ]
          }
        }
        """;

    public const string SceneJson = """
        { "format": "corvel-scene", "version": 1, "roots": [ { "name": "LobbyRoot" } ] }
        """;

    /// <summary>Pixels of a width×height image: red rising left to right, green top to bottom, opaque.</summary>
    public static byte[] Gradient(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                pixels[i] = (byte)(x * 255 / Math.Max(1, width - 1));
                pixels[i + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
                pixels[i + 2] = 40;
                pixels[i + 3] = 255;
            }
        }

        return pixels;
    }

    /// <summary>The samples of "sounds/click.wav": a short falling ramp.</summary>
    public static readonly short[] ClickSamples = Enumerable.Range(0, 80).Select(i => (short)(16000 - i * 400)).ToArray();

    /// <summary>"common": a raw texture with a sprite, used by "ui" through a template reference.</summary>
    public static byte[] Common()
    {
        var writer = new BundleWriter("common");
        writer.AddTexture("art/dot.png", 4, 4, Gradient(4, 4), FilterMode.Point);
        writer.AddSprite("art/dot.png", "art/dot.png", new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        return writer.ToArray();
    }

    /// <summary>"ui": an encoded texture with a bordered sprite, a text, a sound and a damaged one, a template, a scene.</summary>
    public static byte[] Ui()
    {
        var writer = new BundleWriter("ui");
        writer.AddEncodedTexture("Images/Icon.png", PngEncoder.Encode(8, 6, Gradient(8, 6)), 8, 6);
        writer.AddSprite("Images/Icon.png", "images/icon.png", new Rect(1, 1, 6, 4), new Vector2(0, 1), new Vector4(1, 1, 2, 1), 50);
        writer.AddText("assets/luabytes/Start/Lua/GameMain.lua.bytes", "print('hi')");
        writer.AddAudio("sounds/click.wav", WavFile.Mono16(ClickSamples, 8000));
        writer.AddAudio("sounds/broken.wav", [82, 73, 70, 70, 1, 2, 3]);
        writer.AddTemplate("Panel", TemplateJson);
        writer.AddScene("scenes/Lobby", SceneJson);
        return writer.ToArray();
    }

    public static byte[] Manifest() => ManifestWriter(new AssetBundleManifest(new Dictionary<string, string[]>
    {
        ["ui"] = ["common"],
        ["common"] = [],
        ["lobby/main"] = ["ui", "fonts"],
        ["fonts"] = ["common"],
    }));

    public static byte[] ManifestWriter(AssetBundleManifest manifest)
    {
        var writer = new BundleWriter("manifest");
        writer.AddManifest("assetbundlemanifest", manifest);
        return writer.ToArray();
    }

    public static string Write(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}

/// <summary>A component whose fields reference sprites, for template round trips.</summary>
public sealed class SpriteHolder : MonoBehaviour
{
    public Sprite? sprite;
    public Sprite? shared;
}
