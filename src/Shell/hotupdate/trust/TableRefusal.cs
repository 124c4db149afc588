namespace QUORVEX.HotUpdate;

/// <summary>Why a roll-out table is refused; the code's name is the status code its failure event carries.</summary>
public enum TableRefusalCode
{
    BadMetadata,
    RetiredKey,
    BadSignature,
    TableMismatch,
    ExpiredTable,
    StaleTable,

    /// <summary>The metadata's recall statement is not the signer's own for this table and version, or holds a malformed fingerprint.</summary>
    BadRecalls,
}

/// <summary>A refused roll-out table: the code and the reason in words.</summary>
public sealed record TableRefusal(TableRefusalCode Code, string Reason)
{
    public string StatusCode => Code.ToString();

    /// <summary>The warning that tells the user the images in hand are kept.</summary>
    public string Warning => Code == TableRefusalCode.BadSignature
        ? "HotUpdate: the roll-out table is not signed with the publisher's key; the images in hand are kept."
        : $"HotUpdate: the roll-out table is refused ({StatusCode}: {Reason}); the images in hand are kept.";
}
