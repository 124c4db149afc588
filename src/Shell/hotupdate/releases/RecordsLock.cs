using System.Diagnostics;
using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>
/// Held by a run while it reads the shell's records and writes them back, so two runs of one device never
/// update them from the same old state, the later one undoing the earlier. Each hold is a few small file
/// steps, so a run waits for another's briefly; one held for longer (a run stopped midway) is waited for no
/// more, with a warning, as a launch must go on.
/// </summary>
internal sealed class RecordsLock : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly FileStream? held;

    private RecordsLock(FileStream? held) => this.held = held;

    /// <summary>Takes the lock at <paramref name="path"/>, waiting while another run holds it.</summary>
    public static RecordsLock Take(string path)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            if (Path.Exists(path) && !FileKind.IsRegularFile(path))
            {
                // A pipe would wait for its other end.
                Log.Warning("HotUpdate: the records lock " + path + " is not a regular file; it locks nothing.");
                return new RecordsLock(null);
            }

            try
            {
                // Never removed: a run waiting on a removed file would hold a lock nobody else sees.
                return new RecordsLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException e) when (SharingViolation.Is(e) && waited.Elapsed < Patience)
            {
                Thread.Sleep(1);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("HotUpdate: the records lock " + path + " cannot be taken (" + e.Message + "); this run goes on without it.");
                return new RecordsLock(null);
            }
        }
    }

    public void Dispose() => held?.Dispose();
}
