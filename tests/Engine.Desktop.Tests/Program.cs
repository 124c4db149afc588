using Engine.Desktop.Tests.Window;

namespace Engine.Desktop.Tests;

/// <summary>Lets a test start this assembly as a small program of its own, e.g. to see a window close end the process.</summary>
public static class Program
{
    public static int Main(string[] args) => args switch
    {
        [WindowCloseProbe.Verb, var how] => WindowCloseProbe.Run(how),
        _ => 2,
    };
}
