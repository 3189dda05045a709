/*
 * Exercises AtomicFile in a real temporary directory, created for each test and deleted with its
 * contents in Dispose. One test plants files with chosen names and ages before sweeping, and the
 * other writes a file with a very long name.
 */
namespace Corvel.Engine.Tests.Core;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("corvel-atomic-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void Sweeping_removes_only_old_temporary_files_of_interrupted_writes()
    {
        var old = DateTime.UtcNow.AddHours(-1);
        string Write(string relative, DateTime written)
        {
            var path = Path.Combine(_root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
            File.SetLastWriteTimeUtc(path, written);
            return path;
        }

        var stale = Write("game_slot1/.bg.png.0123456789ab.tmp", old);
        // Takes its name from TempPathFor, so the sweep's pattern has to keep matching the names
        // the writer produces.
        var staleTop = Write(Path.GetFileName(AtomicFile.TempPathFor(Path.Combine(_root, "versions.csv"))), old);
        var running = Write(".versions.csv.abcdef012345.tmp", DateTime.UtcNow);
        // Each survivor misses one condition: no temporary name, no twelve-digit part, upper-case
        // digits, only ten digits, or a matching name that is too recent.
        var keep = new[]
        {
            Write("versions.csv", old),
            Write(".hidden.tmp", old),
            Write(".name.ABCDEF012345.tmp", old),
            Write(".name.0123456789.tmp", old),
            running,
        };

        Assert.Equal(2, AtomicFile.SweepStale(_root, TimeSpan.FromMinutes(10)));

        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(staleTop));
        Assert.All(keep, path => Assert.True(File.Exists(path), path));
        Assert.Equal(0, AtomicFile.SweepStale(Path.Combine(_root, "missing"), TimeSpan.Zero));
    }

    [Fact]
    public void A_name_as_long_as_the_file_system_takes_is_written_whole()
    {
        // 251 + 4 gives 255 characters, a common file name limit, so a temporary name cannot
        // simply add to it.
        var path = Path.Combine(_root, new string('n', 251) + ".png");

        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_root));
    }
}
