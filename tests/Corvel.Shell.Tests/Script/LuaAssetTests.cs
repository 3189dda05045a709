/*
 * Checks how LuaAsset.Require turns a dotted module name into the bytes of a stored script. It
 * looks under the bare path, then under lua/ and lua/utility/, decrypts encoded assets and gives
 * null when nothing usable is found. Save places the assets in the built-in resource folder, and
 * the last test runs the same function as a loader of a real Lua environment.
 */
using System.Text;
using Corvel.Engine;

namespace Corvel.Shell.Tests.Script;

[Collection("Engine")]
public sealed class LuaAssetTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Stores the UTF-8 source, encrypted only when encode is set. The key defaults to the one
    /// LuaAsset decodes with and is ignored for plain assets.
    /// </summary>
    private static void Save(string resourcePath, string source, bool encode = false, string? key = null) =>
        BuiltinResources.SaveLuaAsset(BuiltinResources.Folder, resourcePath, encode,
            encode ? XXTEA.Encrypt(Encoding.UTF8.GetBytes(source), key ?? LuaAsset.LuaDecodeKey) : Encoding.UTF8.GetBytes(source));

    [Theory]
    [InlineData("Common/Util.lua", "Common.Util")]
    [InlineData("Common/Util.lua", "Common.Util.lua")]
    [InlineData("lua/Common/Util.lua", "Common.Util")]
    [InlineData("lua/utility/Common/Util.lua", "Common.Util")]
    public void The_bare_path_then_the_search_prefixes_are_tried(string stored, string module)
    {
        Save(stored, "return 'found'");

        // Require takes the name by reference, so a copy is passed and then compared, to show that
        // a successful search leaves it unchanged.
        var name = module;
        Assert.Equal("return 'found'", Encoding.UTF8.GetString(LuaAsset.Require(ref name)!));
        Assert.Equal(module, name);
    }

    [Fact]
    public void The_first_prefix_that_holds_the_module_wins()
    {
        Save("lua/Common/Util.lua", "return 'lua'");
        Save("lua/utility/Common/Util.lua", "return 'utility'");

        var name = "Common.Util";
        Assert.Equal("return 'lua'", Encoding.UTF8.GetString(LuaAsset.Require(ref name)!));
    }

    [Fact]
    public void Encoded_assets_are_decrypted_with_the_key_and_a_wrong_key_moves_on_to_the_next_prefix()
    {
        // The bare path is tried first and holds an asset that does not decrypt. The search must
        // go on to lua/ instead of stopping or returning garbage.
        Save("Common/Util.lua", "return 'wrong key'", encode: true, key: "another key");
        Save("lua/Common/Util.lua", "return 'encoded'", encode: true);

        var name = "Common.Util";
        Assert.Equal("return 'encoded'", Encoding.UTF8.GetString(LuaAsset.Require(ref name)!));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Nowhere.Module")]
    [InlineData("...etc.passwd")]
    public void Missing_empty_or_escaping_names_find_nothing(string module)
    {
        var name = module;
        Assert.Null(LuaAsset.Require(ref name));
    }

    [Fact]
    public void A_damaged_asset_file_is_an_error_and_finds_nothing()
    {
        Directory.CreateDirectory(BuiltinResources.Folder + "/Broken");
        // The file exists but does not parse, so besides giving null it must be logged, under its
        // slash-separated path.
        File.WriteAllText(BuiltinResources.Folder + "/Broken/One.lua.asset", "{ not json");

        var name = "Broken.One";
        Assert.Null(LuaAsset.Require(ref name));
        Assert.Contains(_host.Errors, e => e.StartsWith("LuaAsset Broken/One.lua cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Installed_as_a_loader_it_serves_require()
    {
        Save("lua/Common/Util.lua", "return { answer = 42 }", encode: true);
        using var env = new Corvel.Lua.LuaEnv();
        env.AddLoader(LuaAsset.Require);

        // Lua integers arrive in C# as long, hence 42L.
        Assert.Equal(42L, env.DoString("return require('Common.Util').answer")[0]);
        Assert.Equal(Path.Combine(Application.dataPath, "Resources"), BuiltinResources.Folder);
    }
}
