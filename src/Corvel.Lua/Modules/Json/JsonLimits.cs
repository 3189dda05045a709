namespace Corvel.Lua.Modules.Json;

internal static class JsonLimits
{
    /// <summary>Deepest nesting of arrays and objects accepted by the encoder and the decoder.</summary>
    public const int MaxDepth = 1000;
}
