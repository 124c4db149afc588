namespace Engine;

/// <summary>
/// A result that background work has announced to the main thread of the run it started in; posting it
/// there keeps a late result from reaching a later run.
/// </summary>
public readonly struct ExpectedPost
{
    private readonly MainThreadQueue queue;

    internal ExpectedPost(MainThreadQueue queue) => this.queue = queue;

    /// <summary>Hands the result over; call it exactly once.</summary>
    public void Post(Action work) => queue.PostExpected(work);
}
