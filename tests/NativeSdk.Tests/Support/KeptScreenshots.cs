using Xunit.Abstractions;

namespace NativeSdk.Tests.Support;

/// <summary>Copies a window test's pictures into the folder named by PRIVACY_SCREENSHOTS, e.g. for the README.</summary>
public static class KeptScreenshots
{
    private const string Variable = "PRIVACY_SCREENSHOTS";

    public static string Keep(string shot, ITestOutputHelper output)
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } folder)
        {
            var kept = Path.Combine(folder, Path.GetFileName(shot));
            File.Copy(shot, kept, overwrite: true);
            output.WriteLine($"kept {Path.GetFullPath(kept)}");
        }

        return shot;
    }
}
