using System.Text;
using Engine;
using Engine.Android;
using QUORVEX.Tools.Wrapper;

namespace MyCloudSync;

// The saver thread, the cloud replacement it carries out, and the ways to stop it.
public partial class UserFileData
{
    /// <summary>Requests that the saver swap the downloaded copy in for the live file and reload; returns at once.</summary>
    public void SetReplaceCloudData(string sourceFileName, string destinationFileName, string destinationBackupFileName)
    {
        ifDoCloudData = true;
        sourceFileNameCloud = sourceFileName;
        destinationFileNameCloud = destinationFileName;
        destinationBackupFileNameCloud = destinationBackupFileName;
        ifCloudReplace = true;
    }

    /// <summary>Stops the saver at its next check; a change made after its last save is not written.</summary>
    public void OnApplicationQuitUserFileData() => threadExitFlag = true;

    /// <summary>
    /// Stops the saver, deletes the data files and every stored setting. The map in memory stays as it is
    /// for the rest of the process, and nothing is written again.
    /// </summary>
    public void DeleteFile()
    {
        threadExitFlag = true;
        lock (fileLock)
        {
            filesDeleted = true;
            File.Delete(filePath);
            File.Delete(filePathTmp);
            File.Delete(fileFeedBackNoEncryptPath);
            File.Delete(dataKeyNumPath);
            File.Delete(dataSumPath);

            // Writes killed midway leave the plain text beside its file.
            SafeFile.DeleteLeftovers(fileFeedBackNoEncryptPath);
            SafeFile.DeleteLeftovers(dataKeyNumPath);
            SafeFile.DeleteLeftovers(dataSumPath);
            DeleteTemporaryLeftovers();
        }

        StoredSettings.DeleteAll();
    }

    private void ThreadSaveRun()
    {
        while (!threadExitFlag)
        {
            if (ifCloudReplace)
            {
                ReplaceWithCloudData();
            }
            else
            {
                SaveChanges();
            }

            waitOnePeriod();
        }
    }

    /// <summary>
    /// Writes the changes not saved yet on the calling thread, for instance when the player leaves the game
    /// within a save period of the last change; the saver's next round then finds nothing to do.
    /// </summary>
    public void SaveNow() => SaveChanges();

    private void SaveChanges()
    {
        // The copy is taken under the file lock, so two writers store their copies in the order they took them.
        lock (fileLock)
        {
            if (filesDeleted)
            {
                return;
            }

            OrderedDictionary<string, string>? copy = null;
            lock (saveLock)
            {
                if (threadSaveFlag)
                {
                    threadSaveFlag = false;
                    copy = new OrderedDictionary<string, string>(_AllFileData, StringComparer.Ordinal);
                }
            }

            if (copy is null)
            {
                return;
            }

            var text = SerializeToString(copy);
            if (!string.IsNullOrEmpty(text))
            {
                SaveFileData(text, copy.Count);
            }
        }
    }

    private void ReplaceWithCloudData()
    {
        ifCloudReplace = false;
        lock (saveLock)
        {
            threadSaveFlag = false;
        }

        lock (fileLock)
        {
            if (filesDeleted || !ReplaceFile(sourceFileNameCloud!, destinationFileNameCloud!, destinationBackupFileNameCloud!))
            {
                ifDoCloudData = false;
                return;
            }

            try
            {
                QVSDK.setFirebaseReplaceDataComplete();
            }
            catch (AndroidJavaException e)
            {
                // The copy is in place either way; the store must go on to load it.
                Log.Error("UserFileData: the native SDK was not told that the cloud copy is in place: " + e.Message);
            }

            ifDoCloudData = true;
            ReLoadData();
            ifDoCloudData = false;
        }
    }

    /// <summary>
    /// Puts the source file in the destination's place, the former destination going to the backup path; a
    /// destination that does not exist yet is simply taken. A failure changes nothing: the changes the request
    /// dropped are saved again.
    /// </summary>
    private bool ReplaceFile(string source, string destination, string backup)
    {
        try
        {
            if (File.Exists(destination))
            {
                File.Replace(source, destination, backup);
            }
            else
            {
                File.Move(source, destination);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"UserFileData: the cloud copy {source} could not replace {destination}: {e.Message}");
            lock (saveLock)
            {
                threadSaveFlag = true;
            }

            return false;
        }
    }

    /// <summary>After a cloud replacement: the map from the new main file, the plain copy, count and checksum files to match it.</summary>
    private void ReLoadData()
    {
        OrderedDictionary<string, string> copy;
        lock (saveLock)
        {
            _AllFileData.Clear();
            LoadFileData();
            copy = new OrderedDictionary<string, string>(_AllFileData, StringComparer.Ordinal);
        }

        var text = SerializeToString(copy);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        try
        {
            WritePlainCopy(Encoding.UTF8.GetBytes(text));
            SetDataNum(copy.Count);
            if (ReadMainFile() is { } main)
            {
                WriteChecksum(main);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A plain copy left behind the new main file would win the next start's repair.
            FileWorkFailed(e.Message);
        }
    }
}
