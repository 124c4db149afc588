namespace UserDataKillHarness;

/// <summary>Signals when a save begins in a folder: the store creates its temporary file first.</summary>
internal sealed class SaveWatch : IDisposable
{
    private readonly FileSystemWatcher watcher;
    private readonly ManualResetEventSlim began = new();

    public SaveWatch(string folder)
    {
        watcher = new FileSystemWatcher(folder, "userdataTmp.dat.*");
        watcher.Created += (_, _) => began.Set();
        watcher.EnableRaisingEvents = true;
    }

    /// <summary>Set by the first save that begins from now on.</summary>
    public ManualResetEventSlim Next
    {
        get
        {
            began.Reset();
            return began;
        }
    }

    public void Dispose()
    {
        watcher.Dispose();
        began.Dispose();
    }
}
