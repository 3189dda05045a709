/*
 * Exercises signing from key generation through the build to verification with the public key that
 * lands in the package. Keys come from KeygenCommand or SigningKey.Generate and reach the build
 * through the fixture's signKey argument; signatures sit beside the signed file with ".sig" added
 * to its name. The key password travels in a process-wide environment variable, so it is cleared
 * before and after each test.
 */
using Corvel.Content.Build;
using Corvel.Content.Sign;

namespace Corvel.Content.Tests.Build;

/// <summary>Signed publishing: the key files, the signatures beside the version list and the manifest, and the package's public key.</summary>
public sealed class SigningTests : IDisposable
{
    private readonly SourceFixture _source = new();

    /// <summary>
    /// xUnit creates a new instance per test, so this runs before each one. A password left in the
    /// environment would make the generated key an encrypted one.
    /// </summary>
    public SigningTests() => Environment.SetEnvironmentVariable(SigningKey.PasswordVariable, null);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(SigningKey.PasswordVariable, null);
        _source.Dispose();
    }

    private string ListFile => Path.Combine(_source.PlatformRoot, "version.txt");

    private string ManifestFile(string version) => Path.Combine(_source.PlatformRoot, version, "versions.csv");

    [Fact]
    public void A_signed_build_publishes_signatures_that_the_packaged_public_key_verifies()
    {
        Assert.Equal(0, KeygenCommand.Run(["--out", _source.KeyFile]));
        // Unix file modes cannot be read on Windows, so the owner-only read and write check runs
        // only elsewhere.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_source.KeyFile));
        }

        _source.Build("1.0.0", signKey: _source.KeyFile);

        var packagedKey = File.ReadAllText(Path.Combine(_source.Package, ContentSignature.PublicKeyFile));
        Assert.Equal(File.ReadAllText(_source.KeyFile + ".pub"), packagedKey);
        // The public key lies in the package folder but must not appear in the package's own file
        // list.
        Assert.DoesNotContain("content.pub", File.ReadAllText(Path.Combine(_source.Package, "FileInfos.txt")), StringComparison.Ordinal);
        using var verifier = ContentSignature.FromPublicKeyPem(packagedKey);
        foreach (var file in new[] { ListFile, ManifestFile("1.0.0") })
        {
            var bytes = File.ReadAllBytes(file);
            var signature = File.ReadAllText(file + ".sig");
            Assert.True(verifier.Verifies(bytes, signature), file);

            // One changed byte, or another file's signature, no longer verifies.
            var altered = (byte[])bytes.Clone();
            // Flips the lowest bit of the second to last byte, so the length stays the same and
            // only the content differs.
            altered[^2] ^= 1;
            Assert.False(verifier.Verifies(altered, signature));
        }

        Assert.False(verifier.Verifies(File.ReadAllBytes(ListFile), File.ReadAllText(ManifestFile("1.0.0") + ".sig")));
        Assert.Contains(_source.Progress, line => line.Contains("signed", StringComparison.Ordinal));
    }

    [Fact]
    public void Rebuilding_signed_content_keeps_the_signatures_and_an_unsigned_build_removes_the_stale_one()
    {
        SigningKey.Generate(_source.KeyFile);
        _source.Build("1.0.0", signKey: _source.KeyFile);
        var signature = File.ReadAllText(ListFile + ".sig");
        var written = File.GetLastWriteTimeUtc(ListFile + ".sig");

        _source.Build("1.0.0", signKey: _source.KeyFile);
        // Comparing the write time as well as the text catches a signature that was written again
        // with the same content.
        Assert.Equal((signature, written), (File.ReadAllText(ListFile + ".sig"), File.GetLastWriteTimeUtc(ListFile + ".sig")));

        _source.Write("files/data/table.txt", "4,5,6");
        _source.Build("1.0.1");
        // This file existed after the signed builds, so its absence shows a removal. The 1.0.1
        // manifest is new, so its check shows that no signature was created.
        Assert.False(File.Exists(ListFile + ".sig"));
        Assert.False(File.Exists(ManifestFile("1.0.1") + ".sig"));
        Assert.False(File.Exists(Path.Combine(_source.Package, ContentSignature.PublicKeyFile)));
    }

    [Fact]
    public void An_encrypted_key_needs_its_password()
    {
        Environment.SetEnvironmentVariable(SigningKey.PasswordVariable, "correct horse");
        SigningKey.Generate(_source.KeyFile);
        Assert.Contains("ENCRYPTED PRIVATE KEY", File.ReadAllText(_source.KeyFile), StringComparison.Ordinal);
        // Building once with the right password shows that the key itself works, so the failures
        // below come from the password alone.
        _source.Build("1.0.0", signKey: _source.KeyFile);

        // Null removes the variable, which covers a missing password; the second value covers an
        // incorrect one.
        foreach (var password in new[] { null, "wrong" })
        {
            Environment.SetEnvironmentVariable(SigningKey.PasswordVariable, password);
            var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0", signKey: _source.KeyFile));
            Assert.Equal("--sign-key", error.File);
        }
    }

    [Fact]
    public void Bad_keys_are_refused_before_anything_is_written()
    {
        SigningKey.Generate(_source.KeyFile);
        var inSource = Path.Combine(_source.Source, "publisher.key");
        File.Copy(_source.KeyFile, inSource);
        var inOut = Path.Combine(_source.Out, "keys", "publisher.key");
        Directory.CreateDirectory(Path.GetDirectoryName(inOut)!);
        File.Copy(_source.KeyFile, inOut);
        // Four refusals: a key inside the source, a key inside the output, the public half in
        // place of the private one, and a path with no file.
        string[] refused = [inSource, inOut, _source.KeyFile + ".pub", _source.KeyFile + ".missing"];

        foreach (var key in refused)
        {
            var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0", signKey: key));
            Assert.Equal("--sign-key", error.File);
            // The output folder already exists because a key was copied into it, so the check
            // looks for the server folder that a build would create.
            Assert.False(Directory.Exists(Path.Combine(_source.Out, "server")), key);
        }

        // keygen never replaces a key: losing the old one would strand every package that carries it.
        var original = File.ReadAllText(_source.KeyFile);
        Assert.Equal(1, KeygenCommand.Run(["--out", _source.KeyFile]));
        Assert.Equal(original, File.ReadAllText(_source.KeyFile));
        // Exit code 1 means the key file already exists; 2 means the arguments lack an output
        // path.
        Assert.Equal(2, KeygenCommand.Run([]));
    }
}
