namespace Numbrook.Serving.Collector;

/// <summary>
/// How far each device's stream (one analytics file, from its first byte) has been stored: the offset of
/// its last stored line. A batch sent again, because its answer never reached the device, holds lines at
/// or below that mark and they are not stored twice. Rebuilt from the day files at start, so the memory
/// survives a restart of the server.
/// </summary>
internal sealed class StreamMarks(int maxStreams)
{
    private readonly Dictionary<(string Device, string Stream), Mark> marks = [];

    /// <summary>The stream's mark; none when it is new and the marks are full (<paramref name="recalled"/> ones never are).</summary>
    public Mark? For(string device, string stream, bool recalled = false)
    {
        lock (marks)
        {
            if (!marks.TryGetValue((device, stream), out var mark))
            {
                if (!recalled && marks.Count >= maxStreams)
                {
                    return null;
                }

                marks[(device, stream)] = mark = new Mark();
            }

            return mark;
        }
    }

    /// <summary>One stream's mark, and the gate that lets one of its batches through at a time.</summary>
    internal sealed class Mark
    {
        public SemaphoreSlim Gate { get; } = new(1, 1);

        /// <summary>The offset of the last stored line; -1 before any.</summary>
        public long LastOffset { get; set; } = -1;
    }
}
