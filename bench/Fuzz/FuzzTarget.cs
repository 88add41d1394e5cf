namespace Fuzz;

/// <summary>One thing to fuzz: how to run an input, and its starting corpus.</summary>
public sealed record FuzzTarget(string Name, Action<ReadOnlySpan<byte>> Run, Func<IEnumerable<byte[]>> Seeds);
