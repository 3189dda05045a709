/*
 * Checks what a device does when the served tree differs from what the publisher built. Both tests
 * publish 1.0 and 1.1 through TwoVersions, change files on disk, and then start the app with a
 * DeviceRun on the test's own device folder. The first expects a refused check that leaves the 1.0
 * manifest in place, then a normal update once the change is undone. The second expects a boot
 * that completes while the rows it added are filtered. Disposables are registered through Own, so
 * that Dispose can end them before the folder goes.
 */
using System.Text;
using Corvel.Content.Build;
using Corvel.Content.Sign;
using Corvel.Engine;

namespace Corvel.Integration.Tests.Update;

/// <summary>
/// A content server that serves what an attacker put into its tree: version lists and manifests that the
/// publisher did not sign, and manifest rows that name the shell's own state. The device ends with the
/// published content, or with the error report and nothing recorded.
/// </summary>
[Collection("Engine")]
public sealed class HostileManifestTests : IDisposable
{
    private readonly string _device = Directory.CreateTempSubdirectory("corvel-device-").FullName;
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Newest first: a run is created after the release whose server it talks to, so it stops
        // before that server does. The device folder is deleted last, once nothing registered here
        // still works in it.
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }

        Directory.Delete(_device, recursive: true);
    }

    [Theory]
    [InlineData("a row added to the manifest")]
    [InlineData("the manifest's signature removed")]
    [InlineData("the list signed with another key")]
    [InlineData("a signature that is no signature")]
    [InlineData("the packaged key damaged")]
    public void With_the_publisher_key_an_unsigned_or_wrongly_signed_list_or_manifest_is_refused_and_nothing_recorded(string attack)
    {
        var release = Own(new ContentRelease());
        // Must come before TwoVersions, because only builds made after Sign are signed and only
        // their package carries the public key.
        release.Sign();
        var (package, before, published) = TwoVersions(release);
        var manifest = release.ServerFile(published.version + "/versions.csv");
        var list = release.ServerFile("version.txt");
        var packagedKey = Path.Combine(_device, "package", ContentSignature.PublicKeyFile);
        // Has to run before the DeviceRun is created: its constructor copies the package only if
        // the device has no package folder yet, so a key damaged on the device beforehand stays
        // damaged.
        var restore = Tamper(attack, package, manifest, list, packagedKey);

        var run = Own(new DeviceRun(_device, package));
        Assert.Equal((false, null, 0UL, EUpdateError.HttpUrlError), run.StartAndCheck());
        Assert.True(run.Manager.RequiresSignatures);
        // StartAndCheck has already made the first-start copy, so the save folder holds the 1.0
        // manifest from the package; a refused check must leave exactly that.
        Assert.Equal(before.ToCsvText(), run.SavedManifest()!.ToCsvText());
        Assert.Contains(run.Errors, e => e.Contains("refused", StringComparison.Ordinal) || e.Contains(ContentSignature.PublicKeyFile, StringComparison.Ordinal));
        // ContentFetches strips the platform and version folders, so a download of a data file
        // would show up here as "data/...".
        Assert.DoesNotContain(release.ContentFetches(), path => path.StartsWith("data/", StringComparison.Ordinal));

        // Once the server serves what the publisher signed, the next start fetches it.
        restore();
        // Tuple elements are evaluated left to right, so StartAndCheck runs first and the two
        // LastCheck reads see its result, not the refused one.
        Assert.Equal((true, published.version, EUpdateError.None), (run.StartAndCheck().Need, run.LastCheck.Version, run.LastCheck.Error));
        run.StartBatch();
        run.RunUntil(() => run.Succeeded, 30, "the launch batch");
        LaunchUpdateTests.AssertHoldsExactly(run, published);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rows_naming_the_shells_own_state_are_refused_and_config_bytes_is_taken_only_from_a_signed_manifest(bool signed)
    {
        var release = Own(new ContentRelease());
        if (signed)
        {
            release.Sign();
        }

        var (package, _, published) = TwoVersions(release);
        var hostileConfig = """{ "channel": 7, "gameParam": "all", "connectServer": "evil:1", "updateUrls": ["http://evil.invalid"] }""";
        // Six rows, each with a matching file on the server. The two player preference names
        // differ only in case and have the same text, so their hashes hold even where the file
        // system treats them as one file.
        var rows = new (string Path, string Text)[]
        {
            ("config.bytes", hostileConfig),
            ("versions.csv", "9.9\n"),
            ("playerprefs.json", "{}"),
            ("PlayerPrefs.json", "{}"),
            ("data/.0123456789ab.tmp", "swept at boot"),
            (".versions.csv.abcdef012345.tmp", "swept at boot"),
        };
        var manifestFile = release.ServerFile(published.version + "/versions.csv");
        // Parsed before the loop, because the "versions.csv" row makes the loop write "9.9" over
        // this very file.
        var manifest = VersionInfo.Parse(File.ReadAllText(manifestFile), isLocal: false, manifestFile)!;
        foreach (var (path, text) in rows)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            var file = release.ServerFile(published.version + "/" + path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            manifest.AddFileInfo(new VersionFileInfo(path, ServerTree.Md5(bytes), (ulong)bytes.Length, published.version));
        }

        // Puts the real manifest back over the "9.9" text, now with the added rows, and signs it
        // if the release has a key, so in the signed case the signature is valid and only the row
        // rules can refuse.
        WriteManifest(release, manifestFile, manifest.ToFileBytes());
        var packagedConfig = File.ReadAllText(Path.Combine(package, BuildConfig.configFileName));

        var run = Own(new DeviceRun(_device, package));
        run.Boot();

        LaunchUpdateTests.AssertHoldsExactly(run, signed ? WithRow(published, manifest.GetVersionFileInfo("config.bytes")!) : published);
        Assert.Equal(signed ? hostileConfig : packagedConfig, File.ReadAllText(Path.Combine(run.SaveFolder, BuildConfig.configFileName)));
        Assert.False(File.Exists(Path.Combine(run.SaveFolder, "PlayerPrefs.json")));
        Assert.False(File.Exists(Path.Combine(run.SaveFolder, "data/.0123456789ab.tmp")));
        var refused = run.Errors.Where(e => e.StartsWith("VersionFile - row refused", StringComparison.Ordinal)).ToArray();
        // All six added rows are refused without a signature; with one, config.bytes is accepted
        // and five remain.
        Assert.Equal(signed ? 5 : 6, refused.Length);
    }

    /// <summary>Does <paramref name="attack"/> to the server tree (or the package's key) and returns what undoes it.</summary>
    private Action Tamper(string attack, string package, string manifest, string list, string packagedKey)
    {
        // Read up front so the returned action can write them back. Both signature files must
        // exist, so the release has to be signed before this is called.
        var keptManifest = File.ReadAllBytes(manifest);
        var keptSignature = File.ReadAllBytes(manifest + ContentSignature.Suffix);
        var keptListSignature = File.ReadAllBytes(list + ContentSignature.Suffix);
        switch (attack)
        {
            case "a row added to the manifest":
                var evil = Encoding.UTF8.GetBytes("run me");
                File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(manifest)!, "data", "evil.bin"), evil);
                // The row's hash, size and version fit the new file, so the row itself is
                // consistent; what no longer fits is the signature made over the shorter manifest.
                File.AppendAllText(manifest, $"data/evil.bin,{ServerTree.Md5(evil)},{evil.Length},{Path.GetFileName(Path.GetDirectoryName(manifest))}\n");
                break;
            case "the manifest's signature removed":
                File.Delete(manifest + ContentSignature.Suffix);
                break;
            case "the list signed with another key":
                var other = Path.Combine(_device, "other.key");
                SigningKey.Generate(other);
                using (var otherKey = SigningKey.Load(other))
                {
                    // A well-formed signature over the list's current bytes, wrong only in the key
                    // that made it.
                    File.WriteAllText(list + ContentSignature.Suffix, ContentSignature.Sign(otherKey, File.ReadAllBytes(list)));
                }

                break;
            case "a signature that is no signature":
                File.WriteAllText(list + ContentSignature.Suffix, "not a signature");
                break;
            case "the packaged key damaged":
                // Fills the device's package folder ahead of the run, so the damage touches that
                // copy and not the snapshot. Half the key text is kept, and undoing it needs only
                // the key file, as the server tree is unchanged.
                DeviceRun.CopyTree(package, Path.GetDirectoryName(packagedKey)!);
                var key = File.ReadAllText(packagedKey);
                File.WriteAllText(packagedKey, key[..(key.Length / 2)]);
                return () => File.WriteAllText(packagedKey, key);
            default:
                throw new ArgumentOutOfRangeException(nameof(attack), attack, null);
        }

        // Restores all three files whichever case ran; writing also recreates a deleted signature.
        // An added evil.bin stays on the server, but no row names it any more.
        return () =>
        {
            File.WriteAllBytes(manifest, keptManifest);
            File.WriteAllBytes(manifest + ContentSignature.Suffix, keptSignature);
            File.WriteAllBytes(list + ContentSignature.Suffix, keptListSignature);
        };
    }

    /// <summary>Writes a manifest into the server tree, signed with the publisher's key when the release has one (the publisher's own doing).</summary>
    private static void WriteManifest(ContentRelease release, string file, byte[] bytes)
    {
        File.WriteAllBytes(file, bytes);
        if (release.SignKey is { } keyFile)
        {
            using var key = SigningKey.Load(keyFile);
            File.WriteAllText(file + ContentSignature.Suffix, ContentSignature.Sign(key, bytes));
        }
    }

    private static VersionInfo WithRow(VersionInfo manifest, VersionFileInfo row)
    {
        // The row goes into a new manifest, so the published one can still serve as the expected
        // value.
        var copy = new VersionInfo { version = manifest.version };
        copy.infoList.AddRange(manifest.infoList);
        copy.AddFileInfo(row);
        return copy;
    }

    /// <summary>Version 1.0 in the package, 1.1 on the server with its data files changed.</summary>
    private static (string Package, VersionInfo Before, VersionInfo Published) TwoVersions(ContentRelease release)
    {
        for (var index = 0; index < 4; index++)
        {
            release.WriteFile($"data/f{index}.bin", 5000 + index * 700);
        }

        var before = release.Build("1.0");
        // The snapshot copies the output as it stands, so it must be taken before 1.1 is built.
        // The sizes go from 5000, 5700, 6400 and 7100 to 9000, 9300, 9600 and 9900.
        var package = release.SnapshotPackage("1.0");
        for (var index = 0; index < 4; index++)
        {
            release.WriteFile($"data/f{index}.bin", 9000 + index * 300, edition: 1);
        }

        return (package, before, release.Build("1.1"));
    }

    private T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }
}
