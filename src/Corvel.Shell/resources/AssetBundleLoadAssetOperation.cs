using Corvel.Engine;

namespace Corvel;

/// <summary>An asynchronous load of a bundle from its local file.</summary>
public sealed class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
{
    private readonly AssetBundleCreateRequest? m_Request;

    public AssetBundleLoadAssetOperation(string bundleName, AssetBundleCreateRequest? request, string requesterName)
        : this(bundleName, request, requesterName, [])
    {
    }

    internal AssetBundleLoadAssetOperation(string bundleName, AssetBundleCreateRequest? request, string requesterName, string[] dependencies)
        : base(bundleName, requesterName, dependencies)
    {
        m_Request = request;
    }

    /// <summary>The loaded bundle once finished; null while running and when the load failed.</summary>
    public AssetBundle? assetBundle { get; private set; }

    protected override bool Poll()
    {
        if (m_Request is null || !m_Request.isDone)
        {
            return false;
        }

        assetBundle = m_Request.assetBundle;
        return true;
    }
}
