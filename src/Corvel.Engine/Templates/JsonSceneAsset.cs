using System.Text.Json.Nodes;
using Corvel.Engine.SceneManagement;

namespace Corvel.Engine.Templates;

/// <summary>A scene read from the JSON object-tree format; its objects are built when it loads.</summary>
public sealed class JsonSceneAsset : SceneAsset
{
    private readonly JsonObject _document;
    private readonly AssetResolver? _resolver;
    private readonly string _source;

    internal JsonSceneAsset(string sceneName, string source, JsonObject document, AssetResolver? resolver)
    {
        name = sceneName;
        _source = source;
        _document = document;
        _resolver = resolver;
    }

    public override string ScenePath => _source;

    public override void Populate() => TemplateReader.BuildScene(_document, _source, _resolver);
}
