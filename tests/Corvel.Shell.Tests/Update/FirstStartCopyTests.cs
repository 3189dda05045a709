/*
 * Runs FirstStartCopy.InitFirstStartGameData as a routine inside an UpdateWorld, with a package
 * folder to copy from and a save folder to copy to. Each test puts packaged files and a JSON list
 * in place, runs Copy, and then inspects the save folder, the logged errors, the tips and the
 * stored copy version. Trouble with one entry is logged and the copy goes on, whereas a list that
 * can't be used stops it before any file is copied.
 */
using Corvel.Engine;

namespace Corvel.Tests.Update;

/// <summary>The first-start copy of the packaged files listed in FileInfos.txt into the save folder.</summary>
[Collection("Engine")]
public sealed class FirstStartCopyTests : IDisposable
{
    private readonly UpdateWorld _world = new();
    private readonly List<string> _tips = [];

    public FirstStartCopyTests()
    {
        // The stored copy version is a preference, so it is removed first; otherwise the check
        // that a failed copy leaves no key could see an earlier value.
        PlayerPrefs.DeleteKey(FirstStartCopy.CopyVersionKey);
        _world.Manager.resVersion = "1.0.3";
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Listed_files_are_copied_in_order_and_the_packaged_version_is_stored()
    {
        Packaged("startBg.png", "bg");
        Packaged("lobby/ui/main.bundle", "ui");
        Packaged("config.bytes", "{}");
        // The older file is longer than the packaged "{}", so leftover bytes would show if it
        // weren't replaced whole.
        File.WriteAllText(_world.Save("config.bytes"), "an older, longer configuration");
        List("""
            [ { "path": "", "pathName": "startBg.png" },
              { "path": "lobby/ui", "pathName": "lobby/ui/main.bundle" },
              { "path": "", "pathName": "config.bytes" } ]
            """);

        Copy();

        Assert.Equal("bg", File.ReadAllText(_world.Save("startBg.png")));
        Assert.Equal("ui", File.ReadAllText(_world.Save("lobby/ui/main.bundle")));
        Assert.Equal("{}", File.ReadAllText(_world.Save("config.bytes")));
        Assert.Equal("1.0.3", PlayerPrefs.GetString(FirstStartCopy.CopyVersionKey));
        Assert.Empty(Directory.EnumerateFiles(_world.SaveFolder, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void A_file_that_cannot_be_read_or_written_is_skipped_and_the_rest_is_copied()
    {
        Packaged("a.txt", "a");
        Packaged("other/b.txt", "b");
        Packaged("c.txt", "c");
        // The folder to create comes from "path" and the file's place from "pathName". For the
        // second entry the folder "wrong" is made, but "other" is not, so writing other/b.txt
        // fails and is logged.
        List("""
            [ { "path": "", "pathName": "missing.txt" },
              { "path": "wrong", "pathName": "other/b.txt" },
              { "path": "", "pathName": "a.txt" },
              { "path": "", "pathName": "c.txt" } ]
            """);

        Copy();

        Assert.Equal(["a", "c"], new[] { "a.txt", "c.txt" }.Select(name => File.ReadAllText(_world.Save(name))));
        Assert.DoesNotContain(Directory.EnumerateFiles(_world.SaveFolder, "*.txt", SearchOption.AllDirectories), file => file.EndsWith("b.txt", StringComparison.Ordinal) || file.EndsWith("missing.txt", StringComparison.Ordinal));
        Assert.True(Directory.Exists(_world.Save("wrong")));
        Assert.Contains(_world.Errors, line => line.EndsWith("uri = " + _world.PackageFolder + "/missing.txt", StringComparison.Ordinal));
        Assert.Contains(_world.Errors, line => line.Contains("other/b.txt", StringComparison.Ordinal));
        // Skipped entries don't hold back the version: it is stored once the list has been worked
        // through.
        Assert.Equal("1.0.3", PlayerPrefs.GetString(FirstStartCopy.CopyVersionKey));
    }

    /// <summary>
    /// The doubled backslashes are JSON escapes, so the list parser sees sub\..\..\escape.txt. The
    /// last case has a harmless file name and is refused for its folder alone.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt", "")]
    [InlineData("/tmp/escape.txt", "")]
    [InlineData("sub\\\\..\\\\..\\\\escape.txt", "")]
    [InlineData("ok.txt", "../outside")]
    public void Entries_that_would_leave_the_save_folder_are_refused(string pathName, string path)
    {
        Packaged("ok.txt", "ok");
        // The refused entry comes first, so finding ok.txt afterwards proves that the copy carried
        // on past it.
        List($$"""[ { "path": "{{path}}", "pathName": "{{pathName}}" }, { "path": "", "pathName": "ok.txt" } ]""");

        Copy();

        Assert.Contains(_world.Errors, line => line.StartsWith("CopyFile refused", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_world.SaveFolder, "..", "escape.txt")));
        Assert.False(Directory.Exists(Path.Combine(_world.SaveFolder, "..", "outside")));
        Assert.Equal("ok", File.ReadAllText(_world.Save("ok.txt")));
    }

    [Fact]
    public void An_unreadable_list_goes_to_the_tips_and_nothing_is_copied()
    {
        // No list was written, so reading it fails; the message reaches the player through the
        // tips callback and no copy version is stored.
        Copy();

        Assert.Single(_tips);
        Assert.NotEmpty(_tips[0]);
        Assert.False(PlayerPrefs.HasKey(FirstStartCopy.CopyVersionKey));
    }

    [Fact]
    public void A_list_that_is_not_a_json_array_is_an_error_and_nothing_is_copied()
    {
        Packaged("a.txt", "a");
        // The list is readable here but holds a single object instead of an array. That goes to
        // the error log and leaves the tips empty, unlike a list that can't be read.
        List("""{ "path": "", "pathName": "a.txt" }""");

        Copy();

        Assert.Contains(_world.Errors, line => line.StartsWith(FirstStartCopy.FileListName, StringComparison.Ordinal));
        Assert.False(File.Exists(_world.Save("a.txt")));
        Assert.Empty(_tips);
    }

    private void Packaged(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_world.Package(relative))!);
        File.WriteAllText(_world.Package(relative), text);
    }

    private void List(string json) => File.WriteAllText(_world.Package(FirstStartCopy.FileListName), json);

    private void Copy() => _world.RunRoutine(FirstStartCopy.InitFirstStartGameData(_tips.Add), 10, "the first-start copy");
}
