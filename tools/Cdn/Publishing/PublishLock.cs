namespace Numbrook.Cdn.Publishing;

/// <summary>The lock every change of a published folder holds: a publish, the guard's change of a row, a key rotation.</summary>
internal static class PublishLock
{
    public const string FileName = ".publish.lock";

    /// <summary>Takes the lock of <paramref name="root"/>, which must exist; refuses when another change holds it.</summary>
    public static FileStream Take(string root)
    {
        try
        {
            return new FileStream(Path.Combine(root, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (Engine.SharingViolation.Is(e))
        {
            throw new RefusedException($"The publish lock of {root} cannot be taken ({e.Message}); another publish into it may be running, try again when it has ended.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RefusedException($"The folder {root} cannot be written: {e.Message}");
        }
    }
}
