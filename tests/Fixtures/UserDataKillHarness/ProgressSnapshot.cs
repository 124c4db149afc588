using System.Buffers.Binary;

namespace UserDataKillHarness;

/// <summary>A copy of a progress file: the last change begun and the clock reading before each recent change.</summary>
internal sealed class ProgressSnapshot(byte[] bytes)
{
    public static readonly ProgressSnapshot Empty = new(new byte[8]);

    public long Last => BinaryPrimitives.ReadInt64LittleEndian(bytes);

    public long TimeOf(long change) => BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(8 + (int)(8 * (change % ProgressFile.Ring))));
}
