namespace Numbrook.Cdn;

/// <summary>A request the tool turns down, with a message that tells the user why.</summary>
public sealed class RefusedException(string message) : Exception(message);
