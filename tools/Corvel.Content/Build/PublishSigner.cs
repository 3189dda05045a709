using System.Security.Cryptography;
using System.Text;
using Corvel.Content.Sign;

namespace Corvel.Content.Build;

/// <summary>
/// Signs what a publish writes for clients to trust (the version list and the manifest): FILE + ".sig"
/// beside FILE. ECDSA signatures differ each time they are made, so a signature that already verifies for
/// the file's bytes is kept and an unchanged rebuild touches nothing.
/// </summary>
public sealed class PublishSigner : IDisposable
{
    private readonly ECDsa _key;
    private readonly ContentSignature _verifier;

    private PublishSigner(ECDsa key)
    {
        _key = key;
        PublicKeyPem = SigningKey.PublicKeyPem(key);
        _verifier = ContentSignature.FromPublicKeyPem(PublicKeyPem);
    }

    /// <summary>The public key the package carries.</summary>
    public string PublicKeyPem { get; }

    /// <summary>The signer of the private key in <paramref name="keyFile"/>; the key may lie neither in the source nor in the output, which are shared and served.</summary>
    public static PublishSigner Load(string keyFile, string source, string output)
    {
        var full = Path.GetFullPath(keyFile);
        foreach (var (folder, what) in new[] { (source, "source"), (output, "output") })
        {
            var inside = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            if (full.StartsWith(inside, StringComparison.Ordinal))
            {
                throw new ContentBuildException("--sign-key", $"\"{keyFile}\" lies inside the {what} folder; keep the private key outside anything that is shared or served");
            }
        }

        if (!File.Exists(full))
        {
            throw new ContentBuildException("--sign-key", $"\"{keyFile}\" does not exist (make one with: keygen --out FILE)");
        }

        try
        {
            return new PublishSigner(SigningKey.Load(full));
        }
        catch (FormatException e)
        {
            throw new ContentBuildException("--sign-key", e.Message);
        }
    }

    /// <summary>Writes the signature of <paramref name="bytes"/> beside <paramref name="path"/> unless the one there already verifies; true when it wrote.</summary>
    public bool SignBeside(string path, byte[] bytes)
    {
        var signaturePath = path + ContentSignature.Suffix;
        if (File.Exists(signaturePath) && _verifier.Verifies(bytes, File.ReadAllText(signaturePath)))
        {
            return false;
        }

        OutputFile.WriteIfChanged(signaturePath, Encoding.ASCII.GetBytes(ContentSignature.Sign(_key, bytes)));
        return true;
    }

    /// <summary>An unsigned publish leaves no signature of an earlier file beside <paramref name="path"/>.</summary>
    public static void RemoveBeside(string path)
    {
        if (File.Exists(path + ContentSignature.Suffix))
        {
            File.Delete(path + ContentSignature.Suffix);
        }
    }

    public void Dispose()
    {
        _verifier.Dispose();
        _key.Dispose();
    }
}
