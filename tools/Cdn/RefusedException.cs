using Numbrook.Serving;

namespace Numbrook.Cdn;

/// <summary>A request the tool turns down, with a message that tells the user why.</summary>
public sealed class RefusedException(string message) : Exception(message)
{
    /// <summary>Turns down a path that cannot be read as an input file, with its <see cref="InputFiles.Problem"/>.</summary>
    public static void ThrowIfNotInputFile(string path)
    {
        if (InputFiles.Problem(path) is { } problem)
        {
            throw new RefusedException(problem);
        }
    }
}
