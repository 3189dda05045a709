using System.Security.Cryptography;
using System.Text;

namespace Corvel.Content.Sign;

/// <summary>
/// The publisher's ECDSA P-256 key pair on disk: the private key as PKCS#8 PEM (encrypted with the
/// password in <see cref="PasswordVariable"/> when that is set), readable by its owner only, and the public
/// key beside it as FILE + ".pub", which is what a package carries.
/// </summary>
public static class SigningKey
{
    /// <summary>The environment variable holding the private key's password; unset means an unencrypted key file.</summary>
    public const string PasswordVariable = "CORVEL_SIGN_KEY_PASSWORD";

    /// <summary>Appended to the private key's file name to give the public key's.</summary>
    public const string PublicSuffix = ".pub";

    // The standard strong choice for a key file: AES-256 under PBKDF2-SHA256 with many iterations.
    private static readonly PbeParameters Encryption = new(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 600_000);

    /// <summary>Makes a new key pair at <paramref name="path"/> and <paramref name="path"/> + ".pub"; an existing file is never replaced.</summary>
    public static void Generate(string path)
    {
        if (File.Exists(path) || File.Exists(path + PublicSuffix))
        {
            throw new IOException($"{path} or its {PublicSuffix} file exists already; a key is never overwritten");
        }

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var password = Environment.GetEnvironmentVariable(PasswordVariable);
        var privatePem = string.IsNullOrEmpty(password)
            ? key.ExportPkcs8PrivateKeyPem()
            : key.ExportEncryptedPkcs8PrivateKeyPem(password, Encryption);
        WriteNew(path, privatePem, ownerOnly: true);
        WriteNew(path + PublicSuffix, PublicKeyPem(key), ownerOnly: false);
    }

    /// <summary>The private key in <paramref name="path"/>; <see cref="FormatException"/> when it is not a P-256 key or the password is missing or wrong.</summary>
    public static ECDsa Load(string path)
    {
        var pem = File.ReadAllText(path);
        var key = ECDsa.Create();
        try
        {
            if (pem.Contains("ENCRYPTED PRIVATE KEY", StringComparison.Ordinal))
            {
                var password = Environment.GetEnvironmentVariable(PasswordVariable);
                if (string.IsNullOrEmpty(password))
                {
                    throw new FormatException($"{path} is encrypted; set {PasswordVariable} to its password");
                }

                key.ImportFromEncryptedPem(pem, password);
            }
            else
            {
                key.ImportFromPem(pem);
            }

            if (key.KeySize != 256)
            {
                throw new FormatException($"{path} holds a {key.KeySize}-bit key, not ECDSA P-256");
            }

            // A public key alone cannot sign; find out now rather than at the first signature.
            key.ExportParameters(includePrivateParameters: true);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new FormatException($"{path} is not an ECDSA P-256 private key (or the password is wrong): {e.Message}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }

        return key;
    }

    /// <summary>The public half of <paramref name="key"/> as PEM ("BEGIN PUBLIC KEY").</summary>
    public static string PublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem() + "\n";

    private static void WriteNew(string path, string text, bool ownerOnly)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var stream = new FileStream(path, options);
        stream.Write(Encoding.ASCII.GetBytes(text));
    }
}
