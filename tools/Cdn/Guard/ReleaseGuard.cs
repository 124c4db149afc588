using System.Globalization;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Report;
using Numbrook.Serving;
using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Guard;

/// <summary>
/// Decides, from the report's numbers of each row's release (its assembly and fingerprint), for every row of the
/// published table: recall the release (the row back to the release before, or to 0 %, and the release listed as
/// recalled, so every device that runs it gives it up) when the lower bound of the share of its devices it failed
/// on is above the recall limit; halt it (Percent 0, the table signed again) when that bound is above the failure
/// limit; both after the minimum of devices; advance its ramp when the current
/// step has its healthy devices and the upper bound is under the limit; otherwise hold. Every decision is
/// appended to the journal with its numbers.
/// </summary>
public static class ReleaseGuard
{
    public const string JournalFileName = ".guard-journal.jsonl";

    /// <summary>
    /// One run over every row; <paramref name="read"/> hears what was read of each file, <paramref name="decided"/>
    /// each decision as soon as it is taken, before it is journaled, so a decision is told even when the journal
    /// then fails. Files without a single event are refused, as the report refuses them, before any change.
    /// Refusals throw <see cref="RefusedException"/>.
    /// </summary>
    public static IReadOnlyList<GuardDecision> Run(GuardSettings settings, TimeProvider time, Action<GuardDecision>? decided = null, Action<FileRead>? read = null)
    {
        var root = Path.GetFullPath(settings.Root);
        var tablePath = Path.Combine(root, PublishedLayout.CdnTable);
        if (!File.Exists(tablePath))
        {
            throw new RefusedException($"{root} holds no published table ({PublishedLayout.CdnTable}).");
        }

        var report = FunnelReport.Run(settings.Events, countUnverified: settings.CountUnverified);
        foreach (var file in report.Files)
        {
            read?.Invoke(file);
        }

        report.ThrowIfNoEvents();
        var releases = ReleaseNumbers.Read(report.Releases);
        var table = RolloutTable.Read(File.ReadAllText(tablePath));
        var plan = RampPlan.Read(root);
        var recalled = ReleasePublisher.Recalled(root);
        using var journal = OpenJournal(settings);
        var decisions = new List<GuardDecision>();
        foreach (var (key, row) in table.DataObjDic)
        {
            var sha = row.GetValue("SHA");
            var percent = HotExtension.IntParse(row.GetValue("Percent"));
            var numbers = releases.GetValueOrDefault((RolloutTable.AssemblyOf(key), sha), ReleaseNumbers.None);
            var ramp = plan.GetValueOrDefault(key) is { } step && step.Sha == sha ? step : null;
            var decision = Decide(settings, time.GetUtcNow(), key, sha, percent, numbers, ramp, recalled.Contains(sha));
            var halted = ramp is null ? null : ramp with { Halted = true };
            var applied = decision.Action switch
            {
                GuardDecision.Recall => ReleaseRollback.Recall(root, key, sha, settings.SignKeyPath, halted, time.GetUtcNow()),
                GuardDecision.Halt => ReleasePublisher.SetPercent(root, key, sha, 0, settings.SignKeyPath, halted, time.GetUtcNow()),
                GuardDecision.Advance => ReleasePublisher.SetPercent(root, key, sha, decision.NewPercent, settings.SignKeyPath, ramp! with { Step = ramp.Step + 1, HealthyAtStep = numbers.HealthyDevices }, time.GetUtcNow()),
                _ => true,
            };
            if (!applied)
            {
                decision = decision with { Action = GuardDecision.Hold, NewPercent = percent, Reason = "the row was published again meanwhile; decided at the next run" };
            }

            decisions.Add(decision);
            decided?.Invoke(decision);
            journal.Append(decision);
        }

        return decisions;
    }

    /// <summary>
    /// Turns down, before a server starts guarding, what every run would fail on: tables it could not sign
    /// again (a signed folder without a usable key could never be halted), or a journal it could not write.
    /// </summary>
    public static void CheckBeforeGuarding(GuardSettings settings)
    {
        ReleasePublisher.ReadSignKey(settings.SignKeyPath, Path.GetFullPath(settings.Root));
        OpenJournal(settings).Dispose();
    }

    private static GuardJournal OpenJournal(GuardSettings settings) =>
        new(settings.JournalPath ?? Path.Combine(Path.GetFullPath(settings.Root), PublishedLayout.HotfixFolder, JournalFileName));

    private static GuardDecision Decide(GuardSettings settings, DateTimeOffset now, string key, string sha, int percent, ReleaseNumbers numbers, RampStep? ramp, bool recalled)
    {
        var stepHealthy = numbers.HealthyDevices - (ramp?.HealthyAtStep ?? 0);
        GuardDecision Make(string action, int newPercent, string reason) => new(
            now, key, sha, action, percent, newPercent, numbers.Devices, numbers.HealthyDevices, stepHealthy, numbers.FailedDevices,
            numbers.FailureRate, numbers.FailureLow, numbers.FailureHigh, reason);

        var limit = settings.FailureLimit.ToString(CultureInfo.InvariantCulture);

        // Before the share: a halted release still runs on the devices that took it, and a recall reaches them too.
        if (!recalled && numbers.Devices >= settings.MinDevices && numbers.FailureLow > settings.RecallLimit)
        {
            return Make(GuardDecision.Recall, 0, $"the failure rate's lower bound is above {settings.RecallLimit.ToString(CultureInfo.InvariantCulture)}: recalled from every device");
        }

        if (percent == 0)
        {
            return Make(GuardDecision.Hold, 0, "not offered (Percent 0)");
        }

        if (numbers.Devices >= settings.MinDevices && numbers.FailureLow > settings.FailureLimit)
        {
            return Make(GuardDecision.Halt, 0, $"the failure rate's lower bound is above {limit}");
        }

        if (ramp is null || ramp.Halted)
        {
            return Make(GuardDecision.Hold, percent, numbers.Devices < settings.MinDevices ? $"fewer than {settings.MinDevices} devices" : "no ramp");
        }

        if (ramp.Step >= ramp.Steps.Length - 1)
        {
            return Make(GuardDecision.Hold, percent, "the ramp is at its last step");
        }

        if (stepHealthy < settings.MinHealthy)
        {
            return Make(GuardDecision.Hold, percent, $"fewer than {settings.MinHealthy} healthy devices in this step");
        }

        if (!(numbers.FailureHigh < settings.FailureLimit))
        {
            return Make(GuardDecision.Hold, percent, $"the failure rate's upper bound is not under {limit}");
        }

        return Make(GuardDecision.Advance, ramp.Steps[ramp.Step + 1], $"step {ramp.Step + 2} of {ramp.Steps.Length}");
    }
}
