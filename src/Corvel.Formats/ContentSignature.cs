using System.Security.Cryptography;
using System.Text;

namespace Corvel;

/// <summary>
/// The publisher's signature over the version list and each manifest. An MD5 from the same server only
/// shows that a file arrived whole; the signature shows who published the list and the manifest, so every
/// file accepted by its row's MD5 is one the publisher named. ECDSA P-256 with SHA-256 from the platform's
/// cryptography: no extra library, and the public key is small enough to ship in the package.
/// The signature of FILE is published beside it as FILE + ".sig": the 64 bytes r‖s in base64. It covers
/// the file's bytes after a leading UTF-8 byte-order mark, which is what a text download hands over.
/// </summary>
public sealed class ContentSignature : IDisposable
{
    /// <summary>Appended to a file's address or name to give its signature's.</summary>
    public const string Suffix = ".sig";

    /// <summary>The public key in the package folder; its presence makes signatures required.</summary>
    public const string PublicKeyFile = "content.pub";

    private readonly ECDsa _key;

    private ContentSignature(ECDsa key) => _key = key;

    /// <summary>The verifier of a PEM public key ("BEGIN PUBLIC KEY"); <see cref="FormatException"/> when it is not a P-256 key.</summary>
    public static ContentSignature FromPublicKeyPem(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256)
            {
                throw new FormatException($"the key is ECDSA with {key.KeySize} bits, not P-256");
            }
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new FormatException("not an ECDSA P-256 public key in PEM form: " + e.Message, e);
        }
        catch
        {
            key.Dispose();
            throw;
        }

        return new ContentSignature(key);
    }

    /// <summary>The signed part of a file: its bytes after a leading UTF-8 byte-order mark.</summary>
    public static ReadOnlySpan<byte> SignedPart(ReadOnlySpan<byte> file) =>
        file.StartsWith(Encoding.UTF8.Preamble) ? file[Encoding.UTF8.Preamble.Length..] : file;

    /// <summary>The signature file's text for <paramref name="file"/>, made with the private <paramref name="key"/>.</summary>
    public static string Sign(ECDsa key, ReadOnlySpan<byte> file)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.SignData(SignedPart(file), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n";
    }

    /// <summary>Whether <paramref name="signature"/> (a signature file's text) signs the file <paramref name="file"/>.</summary>
    public bool Verifies(ReadOnlySpan<byte> file, string? signature)
    {
        Span<byte> raw = stackalloc byte[64];
        return signature is not null
            && Convert.TryFromBase64String(signature.Trim(), raw, out var length)
            && length == raw.Length
            && _key.VerifyData(SignedPart(file), raw, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>Whether <paramref name="signature"/> signs the downloaded text <paramref name="text"/> (the file as UTF-8).</summary>
    public bool VerifiesText(string text, string? signature) => Verifies(Encoding.UTF8.GetBytes(text), signature);

    public void Dispose() => _key.Dispose();
}
