using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace QUORVEX.HotUpdate;

/// <summary>
/// Finds the characters that end or complicate a cell (comma, quote, line feed, carriage return) in a
/// window of 64 characters in one vectorised pass, as a bit mask: the splitter then steps from one of them
/// to the next with a bit count instead of searching once per cell.
/// </summary>
internal static class HotCSVSyntaxScanner
{
    public const int Window = 64;

    /// <summary>Bit i is set when <c>text[start + i]</c> is a comma, a quote or a line break; positions past the text are not.</summary>
    public static ulong Mask(ReadOnlySpan<char> text, int start)
    {
        ReadOnlySpan<char> window = text.Slice(start);
        if (Vector128.IsHardwareAccelerated && window.Length >= Window)
        {
            ref ushort first = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(window));
            ulong mask = 0;
            for (int i = 0; i < Window; i += 2 * Vector128<ushort>.Count)
            {
                Vector128<ushort> low = Marks(Vector128.LoadUnsafe(ref first, (nuint)i));
                Vector128<ushort> high = Marks(Vector128.LoadUnsafe(ref first, (nuint)(i + Vector128<ushort>.Count)));
                mask |= (ulong)Vector128.Narrow(low, high).ExtractMostSignificantBits() << i;
            }
            return mask;
        }

        ulong scalar = 0;
        int length = Math.Min(window.Length, Window);
        for (int i = 0; i < length; i++)
        {
            if (window[i] is ',' or '"' or '\n' or '\r')
            {
                scalar |= 1UL << i;
            }
        }
        return scalar;
    }

    /// <summary>All ones in the lanes that hold a comma, a quote or a line break.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ushort> Marks(Vector128<ushort> chars) =>
        Vector128.Equals(chars, Vector128.Create((ushort)','))
        | Vector128.Equals(chars, Vector128.Create((ushort)'"'))
        | Vector128.Equals(chars, Vector128.Create((ushort)'\n'))
        | Vector128.Equals(chars, Vector128.Create((ushort)'\r'));
}
