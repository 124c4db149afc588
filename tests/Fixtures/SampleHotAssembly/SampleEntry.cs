using Engine;

/// <summary>Loaded from bytes by the runtime tests; reaches into the already loaded engine.</summary>
public static class SampleEntry
{
    public static string Describe() => $"sample running on {Application.Platform}";
}
