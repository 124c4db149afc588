/// <summary>Publishing of a lazily built shared instance without a lock.</summary>
internal static class SharedInstance
{
    /// <summary>Racing first calls may each build one; the first published wins and every caller gets it.</summary>
    public static T Publish<T>(ref T? slot, T created) where T : class =>
        Interlocked.CompareExchange(ref slot, created, null) ?? created;
}
