namespace Engine.Desktop.Window;

/// <summary>No window can open: there is no display to open it on. The message says why and the ways out.</summary>
public sealed class NoDisplayException(string message) : Exception(message);
