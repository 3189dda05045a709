namespace Corvel;

/// <summary>
/// A script kept among the app's built-in resources (<see cref="BuiltinResources"/>), optionally
/// XXTEA-encrypted. <see cref="Require(ref string)"/> has the shape of a custom loader; the host does
/// not install it, a deployment that ships scripts this way adds it to the environment.
/// </summary>
public class LuaAsset : Engine.Object
{
    /// <summary>Prefixes tried after the bare path, in order.</summary>
    public static readonly string[] LuaSearchingPaths = ["lua/", "lua/utility/"];

    /// <summary>XXTEA key of encoded assets; a setting (see <see cref="ScriptKeys"/>).</summary>
    public static string LuaDecodeKey = ScriptKeys.LuaAssetKey();

    /// <summary>The stored bytes are XXTEA-encrypted.</summary>
    public bool encode = true;

    public byte[]? data;

    /// <summary>Loader entry: the first asset found for <paramref name="luapath"/> under "", "lua/" or "lua/utility/" (the name is not rewritten).</summary>
    public static byte[]? Require(ref string luapath) => Require(luapath, "", 0);

    /// <summary>
    /// Tries resource path <paramref name="search"/> + the module path ("." → "/") + ".lua", then the
    /// remaining prefixes of <see cref="LuaSearchingPaths"/> from index <paramref name="retry"/> on.
    /// </summary>
    public static byte[]? Require(string luapath, string search, int retry)
    {
        while (true)
        {
            if (string.IsNullOrEmpty(luapath))
            {
                return null;
            }

            if (luapath.EndsWith(".lua", StringComparison.Ordinal))
            {
                luapath = luapath[..luapath.LastIndexOf(".lua", StringComparison.Ordinal)];
            }

            var resourcePath = search + luapath.Replace('.', '/') + ".lua";
            var bytes = BuiltinResources.LoadLuaAsset(resourcePath)?.GetDecodeBytes();
            if (bytes is not null)
            {
                return bytes;
            }

            if (retry >= LuaSearchingPaths.Length)
            {
                return null;
            }

            search = LuaSearchingPaths[retry];
            retry++;
        }
    }

    /// <summary>The script bytes: <see cref="data"/> as stored, or decrypted when <see cref="encode"/> is set (null when the key does not fit).</summary>
    public byte[]? GetDecodeBytes()
    {
        if (!encode)
        {
            return data;
        }

        return data is null ? null : XXTEA.Decrypt(data, LuaDecodeKey);
    }
}
