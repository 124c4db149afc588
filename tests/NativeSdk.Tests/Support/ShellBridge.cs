using System.Reflection;
using QUORVEX.Tools.Wrapper;

namespace NativeSdk.Tests.Support;

/// <summary>
/// The facades keep their class handles for the process, as on a phone; a new launch in the same process
/// forgets them. These tests start a launch per test, so they do what the shell's reset does.
/// </summary>
public static class ShellBridge
{
    public static void Reset()
    {
        foreach (var facade in new[] { typeof(QVSDK), typeof(HelpshiftWrapper) })
        {
            facade.GetMethod("Reset", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
        }
    }
}
