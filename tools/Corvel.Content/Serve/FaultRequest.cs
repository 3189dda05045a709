namespace Corvel.Content.Serve;

/// <summary>What a <see cref="FaultPlan"/> decides on: the method, the file's path below the root ("a/b.bundle") and the how-many-th request for that path this is (from 1).</summary>
public readonly record struct FaultRequest(string Method, string Path, int Attempt);
