using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Numbrook.Serving.Collector;

/// <summary>
/// A folder of record files, "000.jsonl" to "fff.jsonl", each record one JSON line appended to the file of its
/// key, so a look-up reads one small file and no record is held in memory. Which file a key goes to is a keyed
/// hash with the folder's own random salt: no sender can aim its records at the file of another's.
/// </summary>
internal sealed class BucketFiles
{
    public const int Count = 4096;
    private const string SaltFileName = "salt";
    private const string NewSuffix = ".new";

    private readonly string folder;
    private readonly byte[] salt;
    private readonly object[] locks = [.. Enumerable.Range(0, Count).Select(_ => new object())];

    /// <summary>Each file's length after its last compaction (or at the open): it is compacted again once it doubled.</summary>
    private readonly long[] compacted = new long[Count];

    private readonly Func<IReadOnlyList<byte[]>, IEnumerable<byte[]>>? compact;

    private BucketFiles(string folder, byte[] salt, Func<IReadOnlyList<byte[]>, IEnumerable<byte[]>>? compact)
    {
        (this.folder, this.salt, this.compact) = (folder, salt, compact);
        for (var bucket = 0; bucket < Count; bucket++)
        {
            compacted[bucket] = new FileInfo(PathOf(bucket)) is { Exists: true } file ? file.Length : 0;
        }
    }

    /// <summary>
    /// The folder's files; none when the folder or its salt is missing. <paramref name="compact"/> merges a file's
    /// records into fewer; without it files only grow (records that are never replaced).
    /// </summary>
    public static BucketFiles? Open(string folder, Func<IReadOnlyList<byte[]>, IEnumerable<byte[]>>? compact)
    {
        var saltPath = Path.Combine(folder, SaltFileName);
        if (!File.Exists(saltPath))
        {
            return null;
        }

        var salt = File.ReadAllBytes(saltPath);
        return salt.Length == 32 ? new BucketFiles(folder, salt, compact) : throw new InvalidDataException($"{saltPath} is not the 32 bytes of a salt.");
    }

    /// <summary>Makes an empty folder beside <paramref name="folder"/> and moves it there whole, so a kill never leaves one without its salt.</summary>
    public static BucketFiles Create(string folder, Func<IReadOnlyList<byte[]>, IEnumerable<byte[]>>? compact)
    {
        var fresh = MakeBeside(folder);
        Directory.Move(fresh.folder, folder);
        return Open(folder, compact)!;
    }

    /// <summary>An empty folder beside <paramref name="folder"/>, to be filled and then put in its place with <see cref="Replace"/>.</summary>
    public static BucketFiles MakeBeside(string folder, Func<IReadOnlyList<byte[]>, IEnumerable<byte[]>>? compact = null)
    {
        var fresh = folder + NewSuffix;
        if (Directory.Exists(fresh))
        {
            Directory.Delete(fresh, recursive: true);
        }

        Directory.CreateDirectory(fresh);
        File.WriteAllBytes(Path.Combine(fresh, SaltFileName), RandomNumberGenerator.GetBytes(32));
        return Open(fresh, compact)!;
    }

    /// <summary>Puts this folder, made by <see cref="MakeBeside"/>, in the place of <paramref name="folder"/>.</summary>
    public BucketFiles Replace(string folder, Func<IReadOnlyList<byte[]>, IEnumerable<byte[]>>? compact)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.Move(this.folder, folder);
        return Open(folder, compact)!;
    }

    public int BucketOf(string key)
    {
        Span<byte> hash = stackalloc byte[32];
        HMACSHA256.HashData(salt, Encoding.UTF8.GetBytes(key), hash);
        return ((hash[0] << 8) | hash[1]) % Count;
    }

    /// <summary>The records of one file, in the order written (a last line a kill tore is not one).</summary>
    public List<byte[]> Read(int bucket)
    {
        lock (locks[bucket])
        {
            var path = PathOf(bucket);
            var bytes = File.Exists(path) ? File.ReadAllBytes(path) : [];
            var records = new List<byte[]>();
            for (int start = 0, end; (end = Array.IndexOf(bytes, (byte)'\n', start)) >= 0; start = end + 1)
            {
                records.Add(bytes[start..end]);
            }

            return records;
        }
    }

    /// <summary>Cuts a line a kill tore off the end of every file, so the next record starts on a line of its own; once, at the open.</summary>
    public void CutTornEnds()
    {
        for (var bucket = 0; bucket < Count; bucket++)
        {
            if (File.Exists(PathOf(bucket)))
            {
                DayFiles.CutTornEnd(PathOf(bucket));
            }
        }
    }

    /// <summary>
    /// Appends records, each a line with its line break, to one file; <paramref name="durable"/>: on the disk
    /// before this returns. A file grown to twice its compacted length is compacted.
    /// </summary>
    public void Append(int bucket, ReadOnlySpan<byte> records, bool durable = false)
    {
        lock (locks[bucket])
        {
            long length;
            using (var file = new FileStream(PathOf(bucket), FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0))
            {
                file.Write(records);
                if (durable)
                {
                    file.Flush(flushToDisk: true);
                }

                length = file.Length;
            }

            if (compact is not null && length > 2 * compacted[bucket] + (64 << 10))
            {
                Compact(bucket);
            }
        }
    }

    /// <summary>Compacts every file, as after a rebuild that appended many records per key.</summary>
    public void CompactAll()
    {
        for (var bucket = 0; bucket < Count; bucket++)
        {
            lock (locks[bucket])
            {
                if (File.Exists(PathOf(bucket)))
                {
                    Compact(bucket);
                }
            }
        }
    }

    /// <summary>Replaces a file by its records merged, through a file beside it renamed over it.</summary>
    private void Compact(int bucket)
    {
        var path = PathOf(bucket);
        var merged = compact!(Read(bucket));
        var next = path + NewSuffix;
        using (var file = new FileStream(next, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            foreach (var record in merged)
            {
                file.Write(record);
                file.WriteByte((byte)'\n');
            }
        }

        File.Move(next, path, overwrite: true);
        compacted[bucket] = new FileInfo(path).Length;
    }

    private string PathOf(int bucket) => Path.Combine(folder, bucket.ToString("x3", CultureInfo.InvariantCulture) + ".jsonl");
}
