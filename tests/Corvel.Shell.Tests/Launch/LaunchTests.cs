/*
 * Checks the launch side of the shell: language lookup, launcher clock, page parameters, boot
 * scene and log viewer. xunit builds a new instance, and with it a new TestHost, for each test
 * case and disposes it afterwards. The shared "Engine" collection keeps such classes from running
 * side by side, since they work on static state such as WebGLManager.Instance and PlayerPrefs. The
 * log viewer tests build the boot scene, log lines, open the viewer, run a frame and then read the
 * text it drew.
 */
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
        // The first entry for "k" has no texts, so the expected text can only come from the
        // second: an empty entry must not end the lookup.
        language.config = [new() { key = "k", contentList = [] }, new() { key = "k", contentList = texts.ToList() }];
        // Id 2 reads index 1, "pt". Id 3 is past the end and id 0 would be index -1, so both fall
        // back to the first text.
        Assert.Equal(expected, language.GetContent("k", languageId));
        Assert.Equal("", language.GetContent("missing", 1));
    }

    [Fact]
    public void GetTimeRandom_is_whole_unix_seconds()
    {
        var launcher = new GameObject("launcher").AddComponent<GameLaunch>();
        // The clock is read before and after the call, so the test still holds when a second ticks
        // over in between.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var seconds = launcher.GetTimeRandom();
        Assert.InRange(seconds, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    /// <summary>
    /// Text without a question mark is parsed whole. "x=1=2" keeps only the part up to the second
    /// equals sign, "flag" has none and is dropped, "y=" stays with an empty value, and a repeated
    /// "a" keeps its first value.
    /// </summary>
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
        // The arrays are compared in sequence, so the order of the parameters in the map counts as
        // well.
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
        // The default of -1 stands for nothing stored, so the "fr" row needs preferences that hold
        // no language when the test starts.
        Assert.Equal(stored, PlayerPrefs.GetInt(WebGLManager.LanguageKey, -1));
        // The parameter is kept in the map even when its language is not one that gets stored.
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
        // The text is read only after a frame has run, here and after every later change to the
        // viewer.
        _t.Host.Frame(0.02);
        var shown = reporter.logText!.text.Split('\n');
        Assert.Equal(Math.Min(reporter.visibleLines, 30), shown.Length);
        Assert.EndsWith(">line 49</color>", shown[^1], StringComparison.Ordinal);
        Assert.Matches(@"^<color=#[0-9A-F]{6}>\d\d:\d\d:\d\d\.\d{3}</color> ", shown[^1]);

        reporter.Toggle();
        Assert.False(reporter.panel.activeSelf);
    }

    [Fact]
    public void The_log_viewer_follows_new_lines_stays_put_when_scrolled_back_filters_and_copies()
    {
        BootScene.Build();
        var reporter = GameObject.Find("Reporter")!.GetComponent<Reporter>()!;
        reporter.visibleLines = 5;
        for (var i = 0; i < 20; i++)
        {
            Debug.Log("line " + i);
        }

        reporter.Toggle();

        // The boot logs as it runs: the filter keeps the test's own lines.
        reporter.filterField!.text = "line ";
        _t.Host.Frame(0.02);
        Assert.EndsWith(">line 19</color>", Shown(reporter)[^1], StringComparison.Ordinal);

        Debug.Log("line 20");
        _t.Host.Frame(0.02);
        Assert.EndsWith(">line 20</color>", Shown(reporter)[^1], StringComparison.Ordinal);

        reporter.Scroll(3);
        _t.Host.Frame(0.02);
        Assert.EndsWith(">line 17</color>", Shown(reporter)[^1], StringComparison.Ordinal);
        Debug.Log("line 21");
        Debug.Log("line 22");
        // Two new lines arrive while scrolled back, so the distance grows from 3 to 5 and the
        // bottom line stays the same.
        _t.Host.Frame(0.02);
        Assert.EndsWith(">line 17</color>", Shown(reporter)[^1], StringComparison.Ordinal);
        Assert.Contains("5 back", reporter.statusText!.text, StringComparison.Ordinal);

        // Scrolling far past the newest line stops at it, and the viewer follows new lines again.
        reporter.Scroll(-100);
        _t.Host.Frame(0.02);
        Assert.EndsWith(">line 22</color>", Shown(reporter)[^1], StringComparison.Ordinal);
        Assert.Contains("following", reporter.statusText.text, StringComparison.Ordinal);

        Debug.LogError("a <b>tagged</b> failure 1");
        reporter.filterField.text = "LINE 1";
        _t.Host.Frame(0.02);
        Assert.Equal(11, reporter.FilteredText().Split('\n').Length);
        Assert.All(Shown(reporter), line => Assert.Contains(">line 1", line, StringComparison.Ordinal));

        reporter.filterField.text = "failure";
        _t.Host.Frame(0.02);
        // On screen the opening bracket of a logged tag is swapped for a look-alike, so the tag is
        // shown as text instead of being read as rich text markup.
        Assert.Contains("<color=#FF6B6B>[E] a \u2039b>tagged\u2039/b> failure 1</color>", Shown(reporter)[^1], StringComparison.Ordinal);
        reporter.CopyToClipboard();
        // The copied text keeps the real brackets and carries no colour tags.
        Assert.EndsWith(" [E] a <b>tagged</b> failure 1", GUIUtility.systemCopyBuffer, StringComparison.Ordinal);
    }

    private static string[] Shown(Reporter reporter) => reporter.logText!.text.Split('\n');
}
