namespace Numbrook.Serving.Collector;

/// <summary>
/// The marks of the streams in use, in memory: how much of each device's stream (one analytics file, from its
/// first byte) is held, and where it stands. At most a bound of them stay; past it the idle ones leave, and the
/// stream index gives a mark back when its stream sends again, so neither a restart nor a flood of new streams
/// fills a table for good.
/// </summary>
internal sealed class StreamMarks(StreamIndex index, int maxInMemory)
{
    private readonly Dictionary<(string Device, string Stream), Mark> marks = [];

    // A look-up in the index and the mark it gives enter memory under the stream's stripe, so a mark that left
    // memory meanwhile has been recorded before it is read again.
    private readonly object[] stripes = [.. Enumerable.Range(0, 256).Select(_ => new object())];
    private long uses;

    /// <summary>
    /// The stream's mark, held until <see cref="Release"/>; a stream neither memory nor the index knows gets a
    /// new one, standing at <paramref name="beginsAt"/>, when <paramref name="mayBegin"/> allows it, else none.
    /// </summary>
    public Mark? Acquire(string device, string stream, long beginsAt, Func<bool> mayBegin)
    {
        if (Held(device, stream) is { } known)
        {
            return known;
        }

        lock (stripes[(uint)HashCode.Combine(device, stream) % stripes.Length])
        {
            if (Held(device, stream) is { } meanwhile)
            {
                return meanwhile;
            }

            var mark = index.Find(device, stream) is { } record ? new Mark(device, stream, record.Held, record.End)
                : mayBegin() ? new Mark(device, stream, beginsAt, beginsAt)
                : null;
            if (mark is not null)
            {
                lock (marks)
                {
                    marks[(device, stream)] = mark;
                    Use(mark);
                    LeaveIfFull();
                }
            }

            return mark;
        }
    }

    /// <summary>Lets go of a mark; once no batch holds it, it may leave memory (its record is written by then).</summary>
    public void Release(Mark mark)
    {
        lock (marks)
        {
            mark.Users--;
        }
    }

    private Mark? Held(string device, string stream)
    {
        lock (marks)
        {
            if (marks.TryGetValue((device, stream), out var mark))
            {
                Use(mark);
            }

            return mark;
        }
    }

    private void Use(Mark mark)
    {
        mark.Users++;
        mark.LastUse = ++uses;
    }

    /// <summary>Past the bound, the least recently used idle marks leave, down to half of it: an amortised cost per new mark.</summary>
    private void LeaveIfFull()
    {
        if (marks.Count <= maxInMemory)
        {
            return;
        }

        foreach (var idle in marks.Values.Where(m => m.Users == 0).OrderBy(m => m.LastUse).Take(marks.Count - (maxInMemory / 2)).ToList())
        {
            marks.Remove((idle.Device, idle.Stream));
        }
    }

    /// <summary>One stream's mark, and the gate that lets one of its batches through at a time.</summary>
    internal sealed class Mark(string device, string stream, long held, long? end)
    {
        public string Device { get; } = device;

        public string Stream { get; } = stream;

        public SemaphoreSlim Gate { get; } = new(1, 1);

        /// <summary>Lines that begin before this byte are held already: one past the offset of the last stored line.</summary>
        public long Held { get; set; } = held;

        /// <summary>Where the stream stands: the first byte after the batches taken; unknown for a mark rebuilt from the day files.</summary>
        public long? End { get; set; } = end;

        public int Users { get; set; }

        public long LastUse { get; set; }
    }
}
