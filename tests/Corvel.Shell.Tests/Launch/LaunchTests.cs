using Corvel.Engine;

namespace Corvel.Shell.Tests.Launch;

[Collection("Engine")]
public sealed class LaunchTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    public static TheoryData<int, string[], string> StartLanguageLookups => new()
    {
        // language id counted from 1, texts, result
        { 1, ["en", "pt"], "en" },
        { 2, ["en", "pt"], "pt" },
        { 3, ["en", "pt"], "en" },
        { 0, ["en", "pt"], "en" },
    };

    [Theory]
    [MemberData(nameof(StartLanguageLookups))]
    public void StartLanguage_counts_languages_from_one(int languageId, string[] texts, string expected)
    {
        var language = new GameObject("texts").AddComponent<StartLanguage>();
        language.config = [new() { key = "k", contentList = [] }, new() { key = "k", contentList = texts.ToList() }];
        Assert.Equal(expected, language.GetContent("k", languageId));
        Assert.Equal("", language.GetContent("missing", 1));
    }

    [Fact]
    public void GetTimeRandom_is_whole_unix_seconds()
    {
        var launcher = new GameObject("launcher").AddComponent<GameLaunch>();
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var seconds = launcher.GetTimeRandom();
        Assert.InRange(seconds, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    public static TheoryData<string, string[]> PageAddresses => new()
    {
        { "a=1&b=2", ["a=1", "b=2"] },
        { "https://host/game/index.html?x=1=2&flag&y=", ["x=1", "y="] },
        { "https://host/?a=1&a=2&b=3", ["a=1", "b=3"] },
        { "https://host/?lang=pt", ["lang=pt"] },
    };

    [Theory]
    [MemberData(nameof(PageAddresses))]
    public void The_page_address_fills_the_parameter_map_keeping_first_values(string url, string[] pairs)
    {
        var receiver = WebGLManager.Instance.gameObject.AddComponent<WebGLReceiver>();
        receiver.OnUrlCallback(url);
        Assert.Equal(pairs, WebGLManager.Instance.dict.Select(p => p.Key + "=" + p.Value).ToArray());
        Assert.Null(WebGLManager.Instance.GetKey("absent"));
    }

    [Theory]
    [InlineData("en", 1)]
    [InlineData("pt", 2)]
    [InlineData("fr", -1)]
    public void The_lang_parameter_selects_the_stored_language(string lang, int stored)
    {
        WebGLManager.Instance.AddKey("lang", lang);
        Assert.Equal(stored, PlayerPrefs.GetInt(WebGLManager.LanguageKey, -1));
        Assert.Equal(lang, WebGLManager.Instance.GetKey("lang"));
    }

    [Fact]
    public void The_boot_scenes_hold_the_launcher_with_the_update_manager_canvas_and_log_viewer()
    {
        var launcher = BootScene.Build();
        Assert.Same(launcher.transform, UpdateManager.Instance.transform.parent);
        Assert.Same(launcher, UpdateManager.Instance.gameLaunch);
        Assert.NotNull(launcher.scaler);
        Assert.Equal("UIRoot", launcher.scaler!.gameObject.name);
        Assert.NotNull(GameObject.Find("Reporter")!.GetComponent<Reporter>());
        Assert.Equal(GameIpType.WaiWang, GameConfig.Instance.GetIpType());
    }

    [Fact]
    public void The_log_viewer_collects_lines_while_closed_and_shows_the_latest_when_opened()
    {
        BootScene.Build();
        var reporter = GameObject.Find("Reporter")!.GetComponent<Reporter>()!;
        Assert.False(reporter.panel!.activeSelf);
        reporter.maxLines = 30;
        for (var i = 0; i < 50; i++)
        {
            Debug.Log("line " + i);
        }

        Assert.Equal(30, reporter.Lines.Count);
        Assert.Equal("line 20", reporter.Lines[0]);
        Assert.Equal("line 49", reporter.Lines[^1]);

        reporter.Toggle();
        _t.Host.Frame(0.02);
        var shown = reporter.logText!.text.Split('\n');
        Assert.Equal(reporter.visibleLines, shown.Length);
        Assert.Contains("line 49", shown);

        reporter.Toggle();
        Assert.False(reporter.panel.activeSelf);
    }
}
