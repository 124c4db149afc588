using QUORVEX.HotUpdate;

namespace Numbrook.Serving;

/// <summary>Where things live in a published folder; paths are relative to its root, with "/" separators.</summary>
public static class PublishedLayout
{
    /// <summary>The CDN's table folder; also where the configuration service finds the files it is asked for.</summary>
    public const string HotfixFolder = "hotfix";

    /// <summary>Content-addressed release archives, inside the table's folder so the table can name them relatively.</summary>
    public const string ReleasesFolder = HotfixFolder + "/releases";

    /// <summary>Content-addressed raw scrambled files, which developer mode downloads without an archive.</summary>
    public const string RawFolder = "raw";

    /// <summary>The roll-out table's file name, the one the shell is built to ask for.</summary>
    public const string TableFileName = HotUpdateInfo.BuiltInConfigUrl;

    /// <summary>The CDN table: under "hotfix/", its rows pointing at archives.</summary>
    public const string CdnTable = HotfixFolder + "/" + TableFileName;

    /// <summary>The developer-mode table: at the root, where the local server's table address points, its rows pointing at raw files.</summary>
    public const string LocalDebugTable = TableFileName;

    /// <summary>The file stem of one release: name, built-in version and the first 32 digits of its fingerprint.</summary>
    public static string ReleaseStem(string name, int builtInVersion, string sha) => $"{name}_{builtInVersion}-{sha[..32]}";
}
