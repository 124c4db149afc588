using System.IO.MemoryMappedFiles;

namespace UserDataKillHarness;

/// <summary>
/// What a writer has attempted, in a memory-mapped file that outlives its SIGKILL: the last change begun
/// and, for each recent change, the monotonic clock reading taken just before it.
/// </summary>
internal sealed class ProgressFile : IDisposable
{
    public const string FileName = "kill-progress.bin";

    /// <summary>Changes whose times are kept; far more than one period's worth.</summary>
    public const int Ring = 1 << 16;

    private const long Size = 8 + 8L * Ring;

    private readonly MemoryMappedFile file;
    private readonly MemoryMappedViewAccessor view;

    private ProgressFile(string path)
    {
        file = MemoryMappedFile.CreateFromFile(path, FileMode.OpenOrCreate, null, Size);
        view = file.CreateViewAccessor();
    }

    public static ProgressFile Open(string folder) => new(Path.Combine(folder, FileName));

    /// <summary>A new writer starts from the state it loaded: nothing after it has been attempted.</summary>
    public void Begin(long state) => view.Write(0, state);

    /// <summary>Called before change <paramref name="change"/> is made, so a kill can only overstate what was attempted.</summary>
    public void Attempt(long change, long timestamp)
    {
        view.Write(8 + 8 * (change % Ring), timestamp);
        view.Write(0, change);
    }

    /// <summary>Everything the last writer recorded, read once it is gone.</summary>
    public static ProgressSnapshot Read(string folder)
    {
        var path = Path.Combine(folder, FileName);
        return File.Exists(path) ? new ProgressSnapshot(File.ReadAllBytes(path)) : ProgressSnapshot.Empty;
    }

    public void Dispose()
    {
        view.Dispose();
        file.Dispose();
    }
}
