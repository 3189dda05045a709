using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel.Integration.Tests.Games;

/// <summary>What the demo's screens show, found by the objects' paths.</summary>
internal static class DemoScreen
{
    /// <summary>The lobby's view inside the safe panel.</summary>
    public const string Lobby = "Lobby/Safe/View";

    public static T Find<T>(string path) where T : Component =>
        GameObject.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    /// <summary>The label's text at <paramref name="path"/>, "" when there is none.</summary>
    public static string Text(string path) => GameObject.Find(path)?.GetComponent<Text>()?.text ?? "";
}
