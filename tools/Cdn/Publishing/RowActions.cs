namespace Numbrook.Cdn.Publishing;

/// <summary>A publisher's one-step changes of a row's share: pause, resume and promote, each signed as a publish signs.</summary>
internal static class RowActions
{
    /// <summary>Takes the row's release to 0 % and halts it, remembering its share for resume.</summary>
    public static RowChanged Pause(string root, string key, string? signKeyPath, DateTimeOffset now) => Change(root, key, signKeyPath, now, row =>
    {
        if (row.Percent == 0)
        {
            throw new RefusedException($"The row {key} offers {Short(row.Sha)} to no device already{(row.Halted ? " (halted)" : string.Empty)}; nothing was written.");
        }

        return new RowUpdate(0, row.Ramp is { } ramp ? ramp with { Halted = true } : null) { HaltedFrom = row.Percent };
    });

    /// <summary>Offers a halted or paused release again at the share it had (its ramp step's), and lets the guard ramp it again.</summary>
    public static RowChanged Resume(string root, string key, string? signKeyPath, DateTimeOffset now) => Change(root, key, signKeyPath, now, row =>
    {
        if (row.Recalled)
        {
            throw new RefusedException($"The release {Short(row.Sha)} of the row {key} is recalled; publish it again with --allow-recalled to offer it. Nothing was written.");
        }

        if (!row.Halted)
        {
            throw new RefusedException($"The release {Short(row.Sha)} of the row {key} is neither halted nor paused; nothing was written.");
        }

        var percent = row.Percent > 0 ? row.Percent : row.Ramp is { } ramp ? ramp.Steps[ramp.Step] : row.HaltedFrom ?? 0;
        return new RowUpdate(percent, row.Ramp is { } steps ? steps with { Halted = false } : null);
    });

    /// <summary>
    /// Takes the row's release to its ramp's next step, or with <paramref name="full"/> to every device;
    /// <paramref name="healthyOf"/> counts a release's healthy devices now, from the events, so the new step counts
    /// only those proven after it began. A step of a ramp is refused without it: an old count would let the step skip its wait.
    /// </summary>
    public static RowChanged Promote(string root, string key, string? signKeyPath, DateTimeOffset now, bool full, Func<string, long>? healthyOf) => Change(root, key, signKeyPath, now, row =>
    {
        if (row.Recalled || row.Halted)
        {
            throw new RefusedException($"The release {Short(row.Sha)} of the row {key} is {(row.Recalled ? "recalled" : "halted")}; {(row.Recalled ? "publish it again with --allow-recalled" : "resume it")} before promoting it. Nothing was written.");
        }

        if (row.Percent >= 100)
        {
            throw new RefusedException($"The row {key} offers {Short(row.Sha)} to every device already; nothing was written.");
        }

        long Healthy() => healthyOf?.Invoke(row.Sha)
            ?? throw new RefusedException($"The row {key} is ramped; promote it with --events (the guard's analytics files), so its new step counts only the devices proven healthy after it began. Nothing was written.");

        if (full)
        {
            // At 100 % the ramp is over: its last step when it ends there, else no ramp.
            var ramp = row.Ramp is { } steps && steps.Steps[^1] == 100 ? steps with { Step = steps.Steps.Length - 1, HealthyAtStep = Healthy() } : null;
            return new RowUpdate(100, ramp);
        }

        if (row.Ramp is not { } current)
        {
            throw new RefusedException($"The row {key} is not ramped; promote it with --to 100, or publish it with --ramp. Nothing was written.");
        }

        var next = current.Steps.Where(s => s > row.Percent).Cast<int?>().FirstOrDefault()
            ?? throw new RefusedException($"The row {key} is at its ramp's last step, {current.Steps[^1]} %; promote it with --to 100. Nothing was written.");
        return new RowUpdate(next, current with { Step = Array.IndexOf(current.Steps, next), HealthyAtStep = Healthy() });
    });

    private static RowChanged Change(string root, string key, string? signKeyPath, DateTimeOffset now, Func<RowNow, RowUpdate> change) =>
        ReleasePublisher.ChangeRow(root, key, null, signKeyPath, now, change)
            ?? throw new RefusedException($"The folder {Path.GetFullPath(root)} holds no row {key}.");

    private static string Short(string sha) => sha[..Math.Min(16, sha.Length)];
}
