using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>File steps on the pipeline's files in private storage, which must never stop a launch.</summary>
internal static class StoredFiles
{
    /// <summary>
    /// Runs a step; false when it failed. A file that another launch on this device removed meanwhile
    /// counts as absent; any other file system failure is logged as one warning.
    /// </summary>
    public static bool Try(Action step, string whatFailed)
    {
        try
        {
            step();
            return true;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("HotUpdate: " + whatFailed + ": " + e.Message);
            return false;
        }
    }
}
