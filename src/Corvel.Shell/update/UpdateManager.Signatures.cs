using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The publisher's signatures over the version list and the manifests. When the package carries the
/// publisher's public key, a list or manifest reaches the check only with a signature beside it that the
/// key verifies; anything else counts as a failed request (retried within the check's counters, never
/// recorded). Without the key the check reads the server as it is.
/// </summary>
public partial class UpdateManager
{
    private ContentSignature? _publisherKey;
    private string? _publisherKeyProblem;

    /// <summary>Whether the package carries the publisher's key, so that lists and manifests must be signed.</summary>
    public bool RequiresSignatures => _publisherKey is not null || _publisherKeyProblem is not null;

    /// <summary>Reads the package folder's public key, where a content server cannot replace it; a key that cannot be read refuses everything.</summary>
    private void LoadPublisherKey()
    {
        _publisherKey?.Dispose();
        _publisherKey = null;
        _publisherKeyProblem = null;
        var file = Application.streamingAssetsPath + "/" + ContentSignature.PublicKeyFile;
        if (!File.Exists(file))
        {
            return;
        }

        try
        {
            _publisherKey = ContentSignature.FromPublicKeyPem(File.ReadAllText(file));
            if (openLog)
            {
                Debug.Log("content signatures are required (" + ContentSignature.PublicKeyFile + ")");
            }
        }
        catch (Exception exception) when (exception is FormatException or IOException or UnauthorizedAccessException)
        {
            _publisherKeyProblem = "the package's " + ContentSignature.PublicKeyFile + " cannot be used: " + exception.Message;
            Debug.LogError(_publisherKeyProblem);
        }
    }

    /// <summary>
    /// GETs <paramref name="file"/> + <paramref name="query"/>; with the publisher's key also the signature
    /// beside it, and the text reaches <paramref name="onContent"/> (with true: signed) only when the
    /// signature verifies. Every failure goes to <paramref name="onFail"/> with its reason.
    /// </summary>
    private void GetTrusted(string file, string query, Action<int, string, bool> onContent, Action<int, string> onFail)
    {
        HttpTool.Instance.HttpGet(file + query, (id, content) =>
        {
            if (!RequiresSignatures)
            {
                onContent(id, content, false);
                return;
            }

            if (_publisherKey is null)
            {
                onFail(id, _publisherKeyProblem!);
                return;
            }

            HttpTool.Instance.HttpGet(file + ContentSignature.Suffix + query, (_, signature) =>
            {
                if (_publisherKey is { } key && key.VerifiesText(content, signature))
                {
                    onContent(id, content, true);
                    return;
                }

                Debug.LogError(file + ": the publisher's signature does not verify; refused");
                onFail(id, "bad signature");
            }, (_, error) =>
            {
                Debug.LogError(file + ": unsigned (" + ContentSignature.Suffix + " " + error + "); refused");
                onFail(id, "unsigned: " + error);
            });
        }, onFail);
    }
}
