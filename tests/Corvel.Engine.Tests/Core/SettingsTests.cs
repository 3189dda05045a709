/*
 * Checks that PlayerPrefs keeps its values on disk between runs, using a temporary folder that
 * belongs to one test. A restart is played by calling Start twice on that folder, disposing the
 * first host before the second begins.
 */
namespace Corvel.Engine.Tests.Core;

[Collection("Engine")]
public sealed class SettingsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvel-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Directory.Delete throws if the folder is missing, so a test that never creates it would fail
    /// here.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void Settings_survive_a_restart_with_their_types()
    {
        // No frame runs in this block, so the values must reach the disk by the time the host is
        // disposed.
        using (Start())
        {
            PlayerPrefs.SetInt("copyVersion", 7);
            PlayerPrefs.SetFloat("volume", 0.25f);
            PlayerPrefs.SetString("languageid", "pt \"BR\"\n");
            PlayerPrefs.SetString("gone", "x");
            PlayerPrefs.DeleteKey("gone");
        }

        using (Start())
        {
            Assert.Equal(7, PlayerPrefs.GetInt("copyVersion"));
            Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
            Assert.Equal("pt \"BR\"\n", PlayerPrefs.GetString("languageid"));
            Assert.False(PlayerPrefs.HasKey("gone"));
            // The key holds a string, so reading it as an integer gives the caller's default of 5.
            Assert.Equal(5, PlayerPrefs.GetInt("languageid", 5));
        }
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame_without_leaving_temporary_files()
    {
        using var host = Start();
        PlayerPrefs.SetInt("k", 1);
        host.Host.Frame(0.016);
        var save = Application.persistentDataPath;
        Assert.Contains("\"k\"", File.ReadAllText(Path.Combine(save, PlayerPrefs.FileName)));
        // A leftover temporary file would make the count two.
        Assert.Single(Directory.GetFiles(save));
    }

    [Fact]
    public void A_damaged_settings_file_is_set_aside_and_reported()
    {
        // This must be the folder that the started host uses for its settings, or the damaged file
        // would go unnoticed.
        var save = Path.Combine(_root, "save");
        Directory.CreateDirectory(save);
        File.WriteAllText(Path.Combine(save, PlayerPrefs.FileName), "{ not json");
        var errors = new List<string>();
        void Capture(string text, string _, LogType type)
        {
            if (type == LogType.Error)
            {
                errors.Add(text);
            }
        }

        // Attached before the host starts so that an error during loading is caught as well, and
        // removed in the finally block because the event is static.
        Debug.LogMessageReceived += Capture;
        try
        {
            using (Start())
            {
                Assert.False(PlayerPrefs.HasKey("k"));
            }
        }
        finally
        {
            Debug.LogMessageReceived -= Capture;
        }

        Assert.Contains(errors, e => e.Contains("damaged"));
        Assert.Contains(Directory.GetFiles(save), f => f.Contains(".damaged-"));
    }

    /// <summary>One start of the app on the same folders: settings written by an earlier start are there.</summary>
    private TestHost Start() => new(folders: TestHost.Below(_root));
}
