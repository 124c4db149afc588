using System.Runtime.InteropServices;

/// <summary>A release whose entry type cannot load: a reference overlaps a number, which the runtime refuses.</summary>
[StructLayout(LayoutKind.Explicit)]
public struct GameStartByHotFix
{
    [FieldOffset(0)]
    public object Reference;

    [FieldOffset(0)]
    public long Number;

    public static void GameStartByHotFixMethod()
    {
    }
}
