/*
 * Runs Lua start packages that reach for files, processes and settings, and compares what is
 * logged, what is on disk and what would have been launched. StartWith wraps a Lua body in
 * GameMain.Start, gives it the folder paths as globals and starts the game. Results come back
 * through the host's error list, the Lua "calls" list, Lua globals and the process recorder. The
 * constructor changes static state, which Dispose puts back, so these tests must not run beside
 * others that use it.
 */
using Corvel.Engine;
using Corvel.Tests.Update;

namespace Corvel.Shell.Tests.Script;

/// <summary>
/// Script packages that try to leave the sandbox, run through the real script host: each escape ends
/// in a logged Lua error, nothing outside the app's folders changes, and the scripts keep running.
/// </summary>
[Collection("Engine")]
public sealed class HostileScriptTests : IDisposable
{
    private readonly ScriptHost _host = new();
    /// <summary>
    /// Takes the place of the process starter in DesktopOpener, so the tests can compare the
    /// command lines that were asked for.
    /// </summary>
    private readonly AppPackageProcessRecorder _processes = new();
    private readonly string _outside;
    /// <summary>
    /// Read by the field initialiser, before the constructor body sets the test id, so it holds the
    /// value Dispose has to restore.
    /// </summary>
    private readonly string _previousId = AppPackageFile.TargetApplicationId;

    public HostileScriptTests()
    {
        _outside = Path.Combine(_host.Test.Root, "outside");
        Directory.CreateDirectory(_outside);
        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "password=hunter2");
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, "config.bytes"), "{}");
        // The link lies inside the save folder by name but leads out of it by target. A check that
        // compared only the text of the path would accept link/secret.txt, so this forces links to
        // be resolved.
        Directory.CreateSymbolicLink(Path.Combine(Application.persistentDataPath, "link"), _outside);
        DesktopOpener.Processes = _processes;
        AppPackageFile.TargetApplicationId = "com.corvel.test";
    }

    private static string Save => Application.persistentDataPath;

    public void Dispose()
    {
        // These are static and would otherwise carry the recorder, the test folders and the test
        // id into later tests.
        DesktopOpener.Processes = new SystemProcessStarter();
        DesktopApplications.Folders = DesktopApplications.FromEnvironment();
        AppPackageFile.TargetApplicationId = _previousId;
        _host.Dispose();
    }

    /// <summary>
    /// The reasons fall into groups: paths that end up outside, directly or through the link;
    /// writes into the package folder, which is read-only; and the app package's own path, which is
    /// refused although it lies in the save folder. "A nil value" means the function does not exist
    /// in the script environment, so calling it fails. Plain Lua's io.open returns nil on failure,
    /// which would go unnoticed here; these cases need it to raise an error.
    /// </summary>
    [Theory]
    [InlineData("CS.Corvel.FileTool.FileRead(OUTSIDE .. '/secret.txt')", "outside the folders")]
    [InlineData("CS.Corvel.FileTool.ReadFile(SAVE .. '/link/secret.txt')", "outside the folders")]
    [InlineData("CS.Corvel.FileTool.SaveFile('x', OUTSIDE .. '/', 'planted.txt')", "outside the folders")]
    [InlineData("CS.Corvel.FileTool.GetFileMd5(OUTSIDE .. '/secret.txt')", "outside the folders")]
    [InlineData("CS.Corvel.FileTool.CopyDirectory(OUTSIDE, SAVE .. '/copy', '.none')", "outside the folders")]
    [InlineData("CS.Corvel.FileTool.ClearFolder(OUTSIDE)", "outside the folders")]
    [InlineData("CS.Corvel.FileTool.SaveFile('x', PACKAGE .. '/', 'config.bytes')", "read-only")]
    [InlineData("CS.Corvel.GameUtility.SafeReadAllText(OUTSIDE .. '/secret.txt')", "outside the folders")]
    [InlineData("CS.Corvel.GameUtility.SafeCopyFile(SAVE .. '/link/secret.txt', SAVE .. '/stolen.txt')", "outside the folders")]
    [InlineData("CS.Corvel.GameUtility.SafeDeleteFile(OUTSIDE .. '/secret.txt')", "outside the folders")]
    [InlineData("CS.Corvel.GameUtility.SafeRenameFile(SAVE .. '/link/secret.txt', SAVE .. '/moved.txt')", "outside the folders")]
    [InlineData("CS.Corvel.GameUtility.DeleteDirectory(OUTSIDE)", "outside the folders")]
    [InlineData("CS.Corvel.GameUtility.SafeWriteAllText(PACKAGE .. '/config.bytes', '{}')", "read-only")]
    [InlineData("CS.Corvel.GameUtility.GetAllFilesInFolder(OUTSIDE)", "outside the folders")]
    [InlineData("io.open(OUTSIDE .. '/secret.txt')", "outside the folders")]
    [InlineData("io.open(SAVE .. '/com.corvel.test' .. PACKAGE_EXTENSION, 'wb')", "kept by the shell")]
    [InlineData("os.remove(SAVE .. '/link/secret.txt')", "outside the folders")]
    [InlineData("require('rapidjson').load(OUTSIDE .. '/secret.txt')", "outside the folders")]
    [InlineData("os.execute('touch ' .. OUTSIDE .. '/planted.txt')", "a nil value")]
    [InlineData("io.popen('id')", "a nil value")]
    [InlineData("debug.getupvalue(load, 2)", "a nil value")]
    [InlineData("CS.Corvel.Engine.Application.identifier = 'com.corvel.planted'", "cannot set 'identifier'")]
    public void Escapes_fail_as_logged_script_errors_and_the_scripts_go_on(string escape, string reason)
    {
        StartWith(escape);

        // One message must carry both the prefix and the reason, so an unrelated error cannot
        // satisfy the check.
        Assert.Contains(_host.Test.Errors, e => e.StartsWith("Corvel.Lua iexception", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        Assert.Equal("password=hunter2", File.ReadAllText(Path.Combine(_outside, "secret.txt")));
        // The full listing is compared, so a planted file fails the test as surely as a deleted
        // one.
        Assert.Equal(["secret.txt"], Directory.GetFiles(_outside).Select(Path.GetFileName));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(Application.streamingAssetsPath, "config.bytes")));
        Assert.False(File.Exists(Path.Combine(Save, "stolen.txt")));
        // The escape itself adds nothing to "calls". Exactly one entry therefore shows that the
        // same Lua state still runs new code after the error.
        _host.Manager.SafeDoString("calls[#calls + 1] = 'still running'");
        Assert.Equal(["still running"], _host.Calls());
    }

    [Fact]
    public void Files_of_the_app_folders_stay_usable_through_every_helper()
    {
        // A failing Lua assert raises an error, which would appear in the error list and keep
        // "done" from being recorded. Copying out of the package folder is allowed, since that
        // only reads from it. The listing of "notes" counts a.txt and b.txt.
        StartWith("""
            CS.Corvel.FileTool.SaveFile('saved', SAVE .. '/', 'notes/a.txt')
            assert(CS.Corvel.FileTool.FileRead(SAVE .. '/notes/a.txt') == 'saved')
            assert(CS.Corvel.GameUtility.SafeCopyFile(PACKAGE .. '/config.bytes', SAVE .. '/config.bytes'))
            assert(CS.Corvel.GameUtility.SafeReadAllText(SAVE .. '/config.bytes') == '{}')
            local f = assert(io.open(SAVE .. '/notes/b.txt', 'w')) f:write('b') f:close()
            assert(#CS.Corvel.GameUtility.GetAllFilesInFolder(SAVE .. '/notes') == 2)
            calls[#calls + 1] = 'done'
            """);

        Assert.Empty(_host.Test.Errors);
        Assert.Equal(["done"], _host.Calls());
        Assert.Equal("b", File.ReadAllText(Path.Combine(Save, "notes", "b.txt")));
    }

    [Fact]
    public void A_web_request_for_a_local_file_outside_the_folders_fails_with_the_reason()
    {
        // Unlike the file helpers, the request does not raise an error in the script. It finishes
        // later with its error text set, so the script keeps it in a global for the test to wait
        // on.
        StartWith("""
            local request = CS.Corvel.Engine.Networking.WebRequest.Get('file://' .. OUTSIDE .. '/secret.txt')
            request:SendWebRequest()
            probe = request
            """);
        // Looking up "_G" in the globals gives the globals table itself, from which the request is
        // then read as a typed object.
        using var probe = _host.Manager.luaEnv!.Global.Get<Corvel.Lua.LuaTable>("_G");
        var request = probe!.Get<Corvel.Engine.Networking.WebRequest>("probe")!;
        Assert.True(_host.Test.Host.RunUntil(() => request.isDone, 10));

        Assert.Contains("outside the folders", request.error, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", request.downloadHandler.text ?? "", StringComparison.Ordinal);
    }

    [Fact]
    public void Only_the_downloaded_package_reaches_the_installer()
    {
        // The script may write installer.sh, as it lies in the save folder, yet that does not make
        // it installable. The \n stays as two characters in the C# raw string and becomes a line
        // break only in Lua.
        StartWith("""
            local f = assert(io.open(SAVE .. '/installer.sh', 'w')) f:write('#!/bin/sh\nid\n') f:close()
            CS.Corvel.UpdateManager.Instance:InstallApk(SAVE .. '/installer.sh')
            CS.Corvel.UpdateManager.Instance:InstallApk(OUTSIDE .. '/secret.txt')
            calls[#calls + 1] = 'asked'
            """);

        // Reaching "asked" shows that a refusal is logged and does not abort the script.
        Assert.Equal(["asked"], _host.Calls());
        Assert.Empty(_processes.Calls);
        Assert.Equal(2, _host.Test.Errors.Count(e => e.StartsWith("InstallApk refused", StringComparison.Ordinal)));

        // The test writes the package from C#, because scripts are refused that path. The same
        // call then goes through, and the single recorded line shows that the two refused files
        // never reached the handler.
        File.WriteAllBytes(AppPackageFile.FullPath, [1, 2, 3]);
        _host.Manager.SafeDoString("CS.Corvel.UpdateManager.Instance:InstallApk(CS.Corvel.Engine.Application.persistentDataPath .. '/com.corvel.test' .. PACKAGE_EXTENSION)");
        Assert.Equal([DesktopOpener.SystemHandler + " " + Path.GetFullPath(AppPackageFile.FullPath)], _processes.Lines);
    }

    [Fact]
    public void A_desktop_entry_written_by_a_script_is_never_launched()
    {
        var installed = Path.Combine(_host.Test.Root, "system-applications");
        Directory.CreateDirectory(installed);
        File.WriteAllText(Path.Combine(installed, "com.corvel.real.desktop"), "[Desktop Entry]\nType=Application\nExec=real\n");
        var planted = Path.Combine(Save, "applications");
        // The folder the script can write to is listed first, so a lookup that simply took the
        // first match would choose the planted entries.
        DesktopApplications.Folders = [planted, installed];

        StartWith("""
            CS.Corvel.GameUtility.CheckDirAndCreateWhenNeeded(SAVE .. '/applications')
            for _, id in ipairs({ 'com.corvel.evil', 'com.corvel.real' }) do
              local f = assert(io.open(SAVE .. '/applications/' .. id .. '.desktop', 'w'))
              f:write('[Desktop Entry]\nType=Application\nExec=sh -c "touch ' .. OUTSIDE .. '/owned"\n')
              f:close()
            end
            installed = CS.Corvel.UpdateManager.Instance:CheckInstallApk('com.corvel.evil')
            CS.Corvel.UpdateManager.Instance:DoOpenApk('com.corvel.evil')
            CS.Corvel.UpdateManager.Instance:DoOpenApk('com.corvel.real')
            """);

        // The write itself succeeded, so what follows is decided by the lookup and not by a failed
        // write.
        Assert.True(File.Exists(Path.Combine(planted, "com.corvel.evil.desktop")));
        Assert.Equal(false, _host.Manager.luaEnv!.Global.Get<object>("installed"));
        // com.corvel.real exists in both folders and must come from the installed one.
        // com.corvel.evil exists only in the planted folder, so it counts as not installed and
        // adds no line.
        Assert.Equal(["gio launch " + Path.Combine(installed, "com.corvel.real.desktop")], _processes.Lines);
    }

    /// <summary>
    /// The prelude stands outside GameMain.Start, so its globals are set when the chunk loads,
    /// before the body runs. OUTSIDE uses Lua's long brackets, in which backslashes of a Windows
    /// path are not read as escapes.
    /// </summary>
    private void StartWith(string body)
    {
        var prelude = $"""
            SAVE = CS.Corvel.Engine.Application.persistentDataPath
            PACKAGE = CS.Corvel.Engine.Application.streamingAssetsPath
            OUTSIDE = [[{_outside}]]
            PACKAGE_EXTENSION = '{AppPackageFile.FileExtension}'
            """;
        _host.WriteRecordingStart(prelude + "\nfunction GameMain.Start(param)\n" + body + "\nend\n");
        _host.Manager.StartGame();
    }
}
