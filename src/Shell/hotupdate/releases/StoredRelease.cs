namespace QUORVEX.HotUpdate;

/// <summary>A release as read from a file: its scrambled bytes, their fingerprint, and where they came from.</summary>
internal sealed record StoredRelease(byte[] Bytes, string Fingerprint, ReleaseSource Source);
