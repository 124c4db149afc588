namespace QUORVEX.HotUpdate;

/// <summary>Where the image in hand came from, as "gga_release_start" names it.</summary>
internal enum ReleaseSource
{
    Packaged,
    Stored,
    Downloaded,
}

internal static class ReleaseSourceText
{
    public static string ToEventText(this ReleaseSource source) => source switch
    {
        ReleaseSource.Packaged => "packaged",
        ReleaseSource.Stored => "stored",
        _ => "downloaded",
    };
}
