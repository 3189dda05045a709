namespace Corvel;

/// <summary>
/// The two keys of the script decoding helpers. They are settings, not part of the code: a
/// deployment sets them in the environment variables named here (they must match whatever
/// scrambled or encrypted its content); unset, they keep the values the content has always used.
/// </summary>
public static class ScriptKeys
{
    /// <summary>Environment variable holding the XOR key of <see cref="XLuaManager.Decrypt"/>.</summary>
    public const string XorKeyVariable = "CORVEL_SCRIPT_XOR_KEY";

    /// <summary>Environment variable holding the XXTEA key of encoded <see cref="LuaAsset"/>s.</summary>
    public const string LuaAssetKeyVariable = "CORVEL_LUAASSET_KEY";

    /// <summary>The XOR key of <see cref="XLuaManager.Decrypt"/>.</summary>
    public static string XorKey() => Setting(XorKeyVariable, "QWVRTPLMZSBXNE");

    /// <summary>The XXTEA key of encoded <see cref="LuaAsset"/>s.</summary>
    public static string LuaAssetKey() => Setting(LuaAssetKeyVariable, "PvmtRsoqWexn");

    private static string Setting(string variable, string standing) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value ? value : standing;
}
