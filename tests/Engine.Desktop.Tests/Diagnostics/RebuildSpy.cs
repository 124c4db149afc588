using System.Reflection;
using Engine.UI;

namespace Engine.Desktop.Tests.Diagnostics;

/// <summary>
/// Takes the place of the UI library's RebuildForFont in a started tracker, reached by the field's name as the
/// tracker reaches the method: it records each call with its frame, then makes the real call.
/// </summary>
internal static class RebuildSpy
{
    private static readonly FieldInfo Method = typeof(TextRebuild).GetField("m_RebuildForFont", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static MethodInfo? real;

    public static List<(Font Font, long Frame)> Calls { get; } = [];

    /// <summary>Thrown by the next call instead of rebuilding, as a failing rebuild would.</summary>
    public static Exception? FailNext { get; set; }

    public static void Attach(TextRebuild tracker)
    {
        Calls.Clear();
        FailNext = null;
        real = Assert.IsAssignableFrom<MethodInfo>(Method.GetValue(tracker));
        Method.SetValue(tracker, typeof(RebuildSpy).GetMethod(nameof(RebuildForFont), BindingFlags.Static | BindingFlags.NonPublic));
    }

    private static void RebuildForFont(Font font)
    {
        Calls.Add((font, Time.FrameCount));
        if (FailNext is { } failure)
        {
            FailNext = null;
            throw failure;
        }

        real!.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [font], null);
    }
}
