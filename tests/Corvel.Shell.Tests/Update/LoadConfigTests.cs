/*
 * Runs the update manager's LoadConfig coroutine against config files on disk and checks the
 * fields, log lines and completion callback it leaves behind. Most cases go through Load, which
 * writes the package copy, runs the coroutine to its end and returns the manager. Cases that seed
 * fields first, leave the file out or add a save-folder copy drive the coroutine themselves. xUnit
 * builds a new instance for each case, so each has its own UpdateWorld with fresh folders.
 */
using Corvel.Engine;

namespace Corvel.Tests.Update;

/// <summary>The update manager's read of config.bytes: which file, which fields, what is logged.</summary>
[Collection("Engine")]
public sealed class LoadConfigTests : IDisposable
{
    private const string Token = "tok9secret42";
    private const string Key = "key7secret13";
    private readonly UpdateWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("""{ "updateUrls": ["http://a", "http://b"], "updateUrl": "http://c" }""", "", new[] { "http://a", "http://b" })]
    [InlineData("""{ "updateUrl": "http://c" }""", "", null)]
    [InlineData("""{ "updateUrls": [], "updateUrl": "http://c" }""", "http://c", new string[0])]
    public void Address_fields_follow_the_candidate_list(string config, string remoteUrl, string[]? remoteUrls)
    {
        var manager = Load(config);

        Assert.Equal(remoteUrl, manager.remoteUrl);
        // A null expectation stands for the one-element development default, which applies when
        // the file has no updateUrls. An empty list is different: it stays empty, and only then is
        // updateUrl taken as remoteUrl.
        Assert.Equal(remoteUrls ?? [AppConfigDefaults.developmentUpdateUrl], manager.remoteUrls);
    }

    [Fact]
    public void Every_field_is_copied_and_channel_zero_reads_as_the_default_channel()
    {
        // These values before loading give the later asserts their meaning: a readable file
        // without a game parameter turns it to null, while an unreadable one leaves
        // UpdateFromServer in place.
        Assert.Equal(UpdateManager.DefaultChannel, _world.Manager.channel);
        Assert.Equal(UpdateManager.UpdateFromServer, _world.Manager.GameParam);

        var manager = Load("""
            { "channel": 0, "version": "1.2.3", "connectServer": "10.0.0.1:9100", "openLog": true,
              "appVersionUrl": "http://v/app.json", "unknownKey": 5, "updateUrls": ["http://a"] }
            """);

        // The raw field keeps the 0 from the file; the default channel is substituted only when
        // GetChannel reads it.
        Assert.Equal(0, manager.channel);
        Assert.Equal(UpdateManager.DefaultChannel, manager.GetChannel());
        Assert.Equal("1.2.3", manager.resVersion);
        Assert.Null(manager.GetGameParam());
        Assert.Equal("10.0.0.1:9100", manager.GerConnectServer());
        Assert.True(manager.LogIsOpen());
        Assert.Equal("http://v/app.json", manager.appVersionUrl);
    }

    [Theory]
    [InlineData("{ }", 1)]
    [InlineData("""{ "fileTasksPerFrame": 16 }""", 16)]
    [InlineData("""{ "fileTasksPerFrame": 0 }""", 1)]
    [InlineData("""{ "fileTasksPerFrame": -3 }""", 1)]
    public void File_tasks_per_frame_default_to_one_and_never_fall_below_it(string config, int expected)
    {
        // A missing field gives 1, and 0 or -3 is raised to 1, so a configured value cannot stop
        // file work altogether; 16 passes through unchanged.
        Assert.Equal(expected, Load(config).fileTasksPerFrame);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_remote_address_line_follows_the_configured_log_switch(bool openLog)
    {
        // The switch starts on, so the false case passes only if the file's value is applied
        // before the address line would be logged.
        Assert.True(_world.Manager.openLog);

        Load($$"""{ "openLog": {{(openLog ? "true" : "false")}}, "updateUrls": [], "updateUrl": "http://c" }""");

        Assert.Equal(openLog, _world.Log.Any(line => line.Text == "remoteUrl = http://c"));
        Assert.Equal(openLog, _world.Manager.openLog);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"channel\": 7, ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"channel\": \"seven\" }")]
    public void An_unreadable_file_is_logged_keeps_every_field_and_still_completes(string config)
    {
        var manager = _world.Manager;
        // Values that differ from the defaults are seeded here, so a load that reset or
        // half-filled the fields would show up below.
        manager.resVersion = "0.9";
        manager.remoteUrls = ["http://kept"];

        var calls = 0;
        File.WriteAllText(_world.Package(BuildConfig.configFileName), config);
        _world.RunRoutine(manager.LoadConfig(() => calls++), 5, "LoadConfig");

        Assert.Equal(1, calls);
        // Empty text, a cut-off object, an array root and a wrongly typed channel each give
        // exactly one error, and the callback still runs once so that startup can go on.
        Assert.Single(_world.Errors);
        Assert.Equal(UpdateManager.DefaultChannel, manager.channel);
        Assert.Equal("0.9", manager.resVersion);
        Assert.Equal(UpdateManager.UpdateFromServer, manager.GameParam);
        Assert.Equal(["http://kept"], manager.remoteUrls);
        Assert.Equal("", manager.remoteUrl);
    }

    [Fact]
    public void A_missing_file_completes_with_an_error_logged()
    {
        var calls = 0;
        _world.RunRoutine(_world.Manager.LoadConfig(() => calls++), 5, "LoadConfig");

        Assert.Equal(1, calls);
        Assert.NotEmpty(_world.Errors);
    }

    [Fact]
    public void The_save_folder_copy_wins_over_the_packaged_file()
    {
        File.WriteAllText(_world.Package(BuildConfig.configFileName), """{ "channel": 1 }""");
        File.WriteAllText(_world.Save(BuildConfig.configFileName), """{ "channel": 2 }""");

        // The two copies differ only in channel, so 2 shows which one was read. The null callback
        // shows that a caller may leave it out.
        _world.RunRoutine(_world.Manager.LoadConfig(null), 5, "LoadConfig");

        Assert.Equal(2, _world.Manager.channel);
        Assert.Contains(_world.Log, line => line.Text.Contains(new Uri(_world.Save(BuildConfig.configFileName)).AbsoluteUri, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData($$"""{ "adJustToken": "{{Token}}", "appsFlyerKey": "{{Key}}", "openLog": true }""")]
    [InlineData($$"""{ "openLog": true, "adJustToken": "{{Token}}", "appsFlyerKey": "{{Key}}", """)]
    [InlineData($$"""{ "adJustToken": "{{Token}}" "appsFlyerKey": "{{Key}}" }""")]
    [InlineData($$"""{ "adJustToken": 12, "appsFlyerKey": ["{{Key}}"] }""")]
    public void Attribution_credentials_never_reach_the_log(string config)
    {
        Load(config);

        // Guards against an empty pass: if loading logged nothing about the config, the absence
        // check below would hold without proving anything. The cases cover a valid file, two
        // syntax errors and wrongly typed values, since a parser's message may quote its input.
        Assert.Contains(_world.Log, line => line.Text.Contains("config", StringComparison.Ordinal));
        Assert.DoesNotContain(_world.Log, line => line.Text.Contains(Token, StringComparison.Ordinal) || line.Text.Contains(Key, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_log_viewer_follows_the_log_switch(bool openLog)
    {
        var reporter = new GameObject("Reporter");
        // Starts in the opposite state, so the load has to flip it in both cases.
        reporter.SetActive(!openLog);

        Load($$"""{ "openLog": {{(openLog ? "true" : "false")}} }""");

        Assert.Equal(openLog, reporter.activeSelf);
    }

    private UpdateManager Load(string config)
    {
        File.WriteAllText(_world.Package(BuildConfig.configFileName), config);
        var calls = 0;
        _world.RunRoutine(_world.Manager.LoadConfig(() => calls++), 5, "LoadConfig");
        // Each load must report completion exactly once, whether or not the text could be parsed.
        Assert.Equal(1, calls);
        return _world.Manager;
    }
}
