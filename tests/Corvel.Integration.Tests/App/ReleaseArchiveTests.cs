/*
 * Takes a release through its whole way: build, unpack, boot, and update of a running app. One
 * content server and one game server serve both halves, and their addresses are built into the
 * release. Run executes the outside programs and fails the test on a timeout or a nonzero exit. In
 * the second half BootRun boots the app in this process with a version file offering the new
 * archive, and RecordingStarter takes the call that would have opened an installer.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Corvel.Content.Serve;
using Corvel.Engine;
using Corvel.GameServer;
using Corvel.Integration.Tests.Boot;

namespace Corvel.Integration.Tests.App;

/// <summary>
/// The release as people get it: tools/release.sh builds the archive, whose unpacked app boots headless to
/// the lobby; a running app that is offered the newer version downloads that archive, checks it and hands
/// it to the desktop's installer (here a recording double of the system opener).
/// </summary>
[Collection("Engine")]
public sealed class ReleaseArchiveTests : IDisposable
{
    /// <summary>
    /// This has to be higher than the version the test process runs as, or no update would be
    /// offered.
    /// </summary>
    private const string Version = "9.1.0";
    private readonly string _root = Directory.CreateTempSubdirectory("corvel-release-").FullName;
    private readonly GameServer.GameServer _game = new(new GameServerOptions { IPv6 = false, WebSocket = false });

    public void Dispose()
    {
        _game.Dispose();
        // The opener is static, so leaving the recording double in place would affect later tests
        // in this process.
        DesktopOpener.Processes = new SystemProcessStarter();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void The_release_archive_unpacks_to_an_app_that_boots_to_the_lobby_and_a_running_app_fetches_it_for_the_installer()
    {
        // The server must be listening before the release is built, because its TCP port is passed
        // to the script.
        _game.Start();
        var output = Path.Combine(_root, "out");
        // The content server starts on this tree before the script fills it, since the script
        // needs the server's address.
        Directory.CreateDirectory(Path.Combine(output, "content", "server"));
        using var server = new ContentServer(output, 0).Start();
        Assert.Equal(0, Run("bash", [RepositoryFolder.Below("tools", "release.sh"), "--version", Version, "--out", output,
            "--server-url", server.BaseUrl + "/content/server", "--connect-server", "127.0.0.1:" + _game.TcpPort], TimeSpan.FromMinutes(10)));
        var archive = Path.Combine(output, $"corvel-{Version}-linux-x64.tar.gz");
        var offered = JsonNode.Parse(File.ReadAllText(Path.Combine(output, "app-version.json")))!;
        Assert.Equal(Version, offered["version"]!.GetValue<string>());
        // The running app is later offered this checksum, so it has to match the archive actually
        // built.
        Assert.Equal(Md5(archive), offered["md5"]!.GetValue<string>());

        var unpacked = Path.Combine(_root, "unpacked");
        Directory.CreateDirectory(unpacked);
        Assert.Equal(0, Run("tar", ["-xzf", archive, "-C", unpacked], TimeSpan.FromMinutes(1)));
        var app = Path.Combine(unpacked, "corvel");
        Assert.All(new[] { "Corvel", "package/config.bytes", "package/luabytes/start", "share/corvel.desktop.in", "share/corvel.svg", "install.sh" },
            file => Assert.True(File.Exists(Path.Combine(app, file)), file));
        Assert.Contains("Exec=\"@APP@/Corvel\"", File.ReadAllText(Path.Combine(app, "share", "corvel.desktop.in")), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(app, "package", "luabytes", "game_slots")), "the games stay on the content server");

        var log = Path.Combine(_root, "app.log");
        // The app exits by itself after 20 seconds; the two minutes only limit a run that hangs.
        Assert.Equal(0, Run(Path.Combine(app, "Corvel"), ["--headless", "--no-demo", "--save", Path.Combine(_root, "save"), "--exit-after", "20", "--log", log], TimeSpan.FromMinutes(2)));
        var lines = File.ReadAllText(log);
        Assert.Contains("lobby shown", lines, StringComparison.Ordinal);
        Assert.Contains("session: logged in as player", lines, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", lines, StringComparison.Ordinal);

        // This process runs as 1.0.0; the app-version file offers 9.1.0.
        var installer = new RecordingStarter();
        // The double is installed before the boot, so that nothing is opened on the machine
        // running the test.
        DesktopOpener.Processes = installer;
        using var run = new BootRun(BootContent.Shared.CurrentPackage, gameServer: "127.0.0.1:" + _game.TcpPort);
        // BootRun's constructor has created this folder and written its config.bytes, so the edit
        // comes after it and before Start. The other settings are kept.
        var config = Path.Combine(Application.streamingAssetsPath, BuildConfig.configFileName);
        var settings = JsonNode.Parse(File.ReadAllText(config))!;
        settings["appVersionUrl"] = server.BaseUrl + "/app-version.json";
        File.WriteAllText(config, settings.ToJsonString());
        var launcher = run.Start();
        // Both conditions are needed: the lobby has to be up and the offer visible before its
        // button can be clicked.
        Assert.True(run.RunUntil(() => run.Logged("lobby shown") && BootRun.Shown(launcher.uiLoading?.tipsPanel), 40), "the lobby offers the new version");
        run.Click(launcher.uiLoading!.confirm!);
        Assert.True(run.RunUntil(() => run.Logged($"app update: {Version} handed to the installer"), 60), "the archive arrives and goes to the installer");

        var saved = AppPackageFile.FullPath;
        Assert.EndsWith(".tar.gz", saved, StringComparison.Ordinal);
        // The checksum is taken again from the saved file, so a damaged or partial download would
        // show here.
        Assert.Equal(offered["md5"]!.GetValue<string>(), Md5(saved));
        // The saved path has to be among the arguments of some call; which program was chosen is
        // left open.
        Assert.Contains(installer.Calls, call => call.Arguments.Contains(saved));
        Assert.Empty(run.Test.Errors);
    }

    /// <summary>
    /// Lower-case hex, as the version file writes its checksum; the comparison is case-sensitive.
    /// </summary>
    private static string Md5(string file) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file)));

    private static int Run(string program, string[] arguments, TimeSpan limit)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepositoryFolder.Root };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // No build servers left behind by the release's builds.
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var process = Process.Start(start)!;
        // Both streams are read while the program runs, because a full pipe nobody reads would
        // block it and the wait would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            // The whole tree is killed because a script's child programs would otherwise outlive
            // it.
            process.Kill(entireProcessTree: true);
            Assert.Fail(program + " did not finish within " + limit);
        }

        // The message is built even on success, so this line also waits until both streams have
        // closed.
        Assert.True(process.ExitCode == 0, program + " failed: " + output.Result + errors.Result);
        return process.ExitCode;
    }

    /// <summary>The desktop's installer as a recording: what would have been started.</summary>
    private sealed class RecordingStarter : IDesktopProcessStarter
    {
        public List<(string Program, string[] Arguments)> Calls { get; } = [];

        public bool Start(string program, IReadOnlyList<string> arguments)
        {
            Calls.Add((program, arguments.ToArray()));
            // Returning true reports a successful start, so the app goes on as if the installer
            // had opened.
            return true;
        }
    }
}
