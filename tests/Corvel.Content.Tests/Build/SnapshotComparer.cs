namespace Corvel.Content.Tests.Build;

/// <summary>Two folder snapshots are equal when they hold the same files with the same bytes, written at the same times (nothing was rewritten).</summary>
internal sealed class SnapshotComparer : IEqualityComparer<Dictionary<string, (byte[] Bytes, DateTime Written)>>
{
    public bool Equals(Dictionary<string, (byte[] Bytes, DateTime Written)>? x, Dictionary<string, (byte[] Bytes, DateTime Written)>? y) =>
        x!.Count == y!.Count && x.All(f => y.TryGetValue(f.Key, out var other) && other.Written == f.Value.Written && other.Bytes.AsSpan().SequenceEqual(f.Value.Bytes));

    public int GetHashCode(Dictionary<string, (byte[] Bytes, DateTime Written)> obj) => obj.Count;
}
