namespace Corvel.Lua.Modules.Protobuf;

internal static class PbLimits
{
    /// <summary>Deepest nesting of messages encoded or decoded (the usual protobuf recursion limit).</summary>
    public const int MaxDepth = 100;
}
