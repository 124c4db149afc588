using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Player.Tests;

/// <summary>The game program carries the server of its default run but not the CDN tool, and its own code is not built on the web stack.</summary>
public sealed class ProgramContentsTests
{
    [Theory]
    [InlineData("Player.dll", true)]
    [InlineData("Shell.dll", false)]
    public void NeitherThePlayerNorTheShellReferencesTheToolOrTheWebStack(string assembly, bool hostsTheServer)
    {
        var folder = Path.GetDirectoryName(PlayerProcess.BuiltPlayer)!;
        var references = ReferencedAssemblies(Path.Combine(folder, assembly));

        Assert.DoesNotContain(references, name => name == "Cdn" || name.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));
        Assert.Equal(hostsTheServer, references.Contains("Serving"));
        Assert.False(File.Exists(Path.Combine(folder, "Cdn.dll")));
    }

    private static List<string> ReferencedAssemblies(string path)
    {
        using var image = new PEReader(File.OpenRead(path));
        var metadata = image.GetMetadataReader();
        return [.. metadata.AssemblyReferences.Select(handle => metadata.GetString(metadata.GetAssemblyReference(handle).Name))];
    }
}
