namespace Shell.Tests.UserData;

#pragma warning disable IDE1006 // method names are the Java class's own

/// <summary>The two methods of the native SDK's main class that the store uses.</summary>
public sealed class FakeSdk(string storageDirectory)
{
    private int replaceCompleteCalls;

    public int ReplaceCompleteCalls => Volatile.Read(ref replaceCompleteCalls);

    public int? ReplaceCompleteThread { get; private set; }

    public string GInPth() => storageDirectory;

    public void sFiRpDC()
    {
        ReplaceCompleteThread = Environment.CurrentManagedThreadId;
        Interlocked.Increment(ref replaceCompleteCalls);
    }
}
