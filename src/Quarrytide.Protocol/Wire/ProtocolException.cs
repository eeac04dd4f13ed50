namespace Quarrytide.Protocol;

/// <summary>A message that does not follow the wire protocol: truncated, oversized, or of an unknown type.</summary>
public sealed class ProtocolException(string message) : Exception(message);
