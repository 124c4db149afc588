namespace NativeSdk.Upload;

/// <summary>What one step of the uploader came to, and how long it waits before the next.</summary>
internal enum UploadResult
{
    /// <summary>A batch was accepted, or the next try needs no wait (a line too long to send stepped over, a smaller batch, a new enrolment, the collector's offset); the next goes at once.</summary>
    Sent,

    /// <summary>Every complete line has been sent.</summary>
    Idle,

    /// <summary>The batch failed or the collector asked to wait; it is sent again after the wait.</summary>
    Retry,

    /// <summary>The collector refused this device's batches for good; nothing more is sent this run.</summary>
    Refused,
}

internal readonly record struct UploadOutcome(UploadResult Result, TimeSpan Wait = default, int Lines = 0);
