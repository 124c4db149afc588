using Xunit;

namespace TestSupport;

/// <summary>Makes a named pipe, whose open waits for the other end: what the tools must refuse unopened.</summary>
public static class Fifo
{
    public static string Make(string path)
    {
        Assert.Equal(0, MakeFifo(path, 0b110_000_000));
        return path;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);
}
