namespace VarekEngine;

/// <summary>One registration made through <see cref="EventControl"/>: the key and the callback.</summary>
public sealed record EventInfo(object key, Delegate? handler);
