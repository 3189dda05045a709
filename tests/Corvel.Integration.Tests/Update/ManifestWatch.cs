using System.Collections.Concurrent;

namespace Corvel.Integration.Tests.Update;

/// <summary>
/// Reads a save folder's versions.csv over and over on a thread of its own while the shell runs, and
/// notes every read that does not parse and every recorded row that is not one of the rows published for
/// its path: what a process killed at that moment would have left behind.
/// </summary>
internal sealed class ManifestWatch : IDisposable
{
    private readonly string _saveFolder;
    private readonly HashSet<(string Path, string Md5, ulong Size)> _published;
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;

    public ManifestWatch(string saveFolder, params VersionInfo[] published)
    {
        _saveFolder = saveFolder;
        _published = published.SelectMany(manifest => manifest.infoList).Select(row => (row.path, row.md5, row.size)).ToHashSet();
        _thread = new Thread(Watch) { IsBackground = true, Name = "versions.csv watch" };
        _thread.Start();
    }

    public ConcurrentQueue<string> Problems { get; } = new();

    /// <summary>Reads that found a manifest.</summary>
    public int Reads { get; private set; }

    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join();
    }

    private void Watch()
    {
        while (!_stop.IsCancellationRequested)
        {
            VersionInfo? manifest;
            try
            {
                manifest = ManifestFile.Read(_saveFolder);
            }
            catch (FormatException exception)
            {
                Problems.Enqueue("versions.csv did not parse: " + exception.Message);
                continue;
            }
            catch (FileNotFoundException)
            {
                continue;
            }

            if (manifest is null)
            {
                continue;
            }

            Reads++;
            foreach (var row in manifest.infoList.Where(row => !_published.Contains((row.path, row.md5, row.size))))
            {
                Problems.Enqueue($"versions.csv records {row.path} with {row.md5}/{row.size}, which was never published");
            }

            Thread.Sleep(1);
        }
    }
}
