using System.Globalization;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Report;
using Numbrook.Serving;
using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Guard;

/// <summary>
/// Decides, from the report's numbers of each row's release (its assembly and fingerprint), for every row of the
/// published table, by the share of the release's devices with a known outcome that it failed on: recall it (the row
/// back to the release before, or to 0 %, and the release listed as recalled, so every device that runs it gives it
/// up) when that share's lower bound is above the recall limit; halt it (Percent 0, the table signed again) when the
/// bound is above the failure limit; both after the minimum of devices with a known outcome; advance its ramp when the
/// current step has its healthy devices and the upper bound is under the limit; otherwise hold, saying what kept it
/// from a halt or from the next step. A change of decision is journaled at once, a decision that stays the same
/// once per <see cref="GuardSettings.JournalEvery"/>.
/// </summary>
public static class ReleaseGuard
{
    public const string JournalFileName = ".guard-journal.jsonl";

    /// <summary>
    /// One run over every row; <paramref name="read"/> hears what was read of each file, <paramref name="decided"/>
    /// each decision as soon as it is taken, before it is journaled (so a decision is told even when the journal
    /// then fails), with whether it goes into the journal. Files without a single event are refused, as the report
    /// refuses them, before any change. Refusals throw <see cref="RefusedException"/>.
    /// </summary>
    public static IReadOnlyList<GuardDecision> Run(GuardSettings settings, TimeProvider time, Action<GuardDecision, bool>? decided = null, Action<FileRead>? read = null)
    {
        var root = Path.GetFullPath(settings.Root);
        var tablePath = Path.Combine(root, PublishedLayout.CdnTable);
        if (!File.Exists(tablePath))
        {
            throw new RefusedException($"{root} holds no published table ({PublishedLayout.CdnTable}).");
        }

        // A signed folder without a key it can sign with: refused before anything, the journal too, is written.
        if (!settings.DryRun)
        {
            ReleasePublisher.ReadSignKey(settings.SignKeyPath, root);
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
        var history = PublishHistory.Read(root);
        var recalled = ReleasePublisher.Recalled(root);
        using var journal = settings.DryRun ? null : OpenJournal(settings);
        var decisions = new List<GuardDecision>();
        foreach (var (key, row) in table.DataObjDic)
        {
            var sha = row.GetValue("SHA");
            var percent = HotExtension.IntParse(row.GetValue("Percent"));
            var numbers = ReleaseNumbers.Of(releases, key, sha);
            var ramp = plan.GetValueOrDefault(key) is { } step && step.Sha == sha ? step : null;
            var halted = ramp?.Halted == true || PublishHistory.Latest(history, key, sha)?.HaltedFrom is not null;
            var decision = Decide(settings, time.GetUtcNow(), key, sha, percent, numbers, ramp, halted, recalled.Contains(sha));
            if (!settings.DryRun && !Apply(settings, root, decision, ramp, numbers, time.GetUtcNow()))
            {
                decision = decision with { Action = GuardDecision.Hold, NewPercent = percent, Reason = "the row was published again meanwhile; decided at the next run" };
            }

            var last = journal?.Last(key);
            var unchanged = last is not null && last.SameAs(decision);
            var journaled = journal is not null && (!unchanged || decision.Time - last!.Time >= settings.JournalEvery);
            decision = decision with { Summary = unchanged };
            decisions.Add(decision);
            decided?.Invoke(decision, journaled);
            if (journaled)
            {
                journal!.Append(decision);
            }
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

    /// <summary>Carries a halt, recall or step out; false when the row holds another release by now.</summary>
    private static bool Apply(GuardSettings settings, string root, GuardDecision decision, RampStep? ramp, ReleaseNumbers numbers, DateTimeOffset now)
    {
        var halted = ramp is null ? null : ramp with { Halted = true };
        return decision.Action switch
        {
            GuardDecision.Recall => ReleaseRollback.Recall(root, decision.Row, decision.Sha, settings.SignKeyPath, halted, now),
            GuardDecision.Halt => ReleasePublisher.SetPercent(root, decision.Row, decision.Sha, 0, settings.SignKeyPath, halted, now, haltedFrom: decision.Percent),
            GuardDecision.Advance => ReleasePublisher.SetPercent(root, decision.Row, decision.Sha, decision.NewPercent, settings.SignKeyPath, ramp! with { Step = ramp.Step + 1, HealthyAtStep = numbers.HealthyDevices }, now),
            _ => true,
        };
    }

    private static GuardDecision Decide(GuardSettings settings, DateTimeOffset now, string key, string sha, int percent, ReleaseNumbers numbers, RampStep? ramp, bool halted, bool recalled)
    {
        var stepHealthy = numbers.HealthyDevices - (ramp?.HealthyAtStep ?? 0);
        var known = numbers.KnownDevices;
        var (rate, low, high) = (numbers.FailureRate, numbers.FailureLow, numbers.FailureHigh);
        GuardDecision Make(string action, int newPercent, string rule, string reason) => new(
            now, key, sha, action, percent, newPercent, numbers.Devices, numbers.HealthyDevices, stepHealthy, numbers.FailedDevices, rate, low, high, reason)
        {
            Rule = rule,
            Step = ramp is null ? null : ramp.Step + 1,
            KnownDevices = known,
        };

        var limit = Text(settings.FailureLimit);
        var failed = $"failed on {numbers.FailedDevices} of {known} devices with a known outcome";

        // Before the share: a halted release still runs on the devices that took it, and a recall reaches them too.
        if (!recalled && known >= settings.MinDevices && low > settings.RecallLimit)
        {
            return Make(GuardDecision.Recall, 0, GuardRules.RecallLimit, $"{failed}, the failure rate's lower bound {Number(low)} is above the recall limit {Text(settings.RecallLimit)}: recalled from every device");
        }

        if (percent == 0)
        {
            return recalled ? Make(GuardDecision.Hold, 0, GuardRules.Recalled, "recalled: devices that run it give it up, and the row offers it to no one")
                : halted ? Make(GuardDecision.Hold, 0, GuardRules.Halted, "halted at 0 %; resume offers it again")
                : Make(GuardDecision.Hold, 0, GuardRules.NotOffered, "not offered (Percent 0)");
        }

        if (known >= settings.MinDevices && low > settings.FailureLimit)
        {
            return Make(GuardDecision.Halt, 0, GuardRules.FailureLimit, $"{failed}, the failure rate's lower bound {Number(low)} is above the limit {limit}");
        }

        // Failing more often than the limit, but not yet provably: what keeps it from a halt is the reason, not the ramp.
        if (rate > settings.FailureLimit)
        {
            return known < settings.MinDevices
                ? Make(GuardDecision.Hold, percent, GuardRules.TooFewDevices, $"not halted yet: {failed}, and a halt needs {settings.MinDevices} devices with a known outcome")
                : Make(GuardDecision.Hold, percent, GuardRules.FailureUncertain, $"not halted yet: {failed}, above the limit {limit}, but the failure rate's lower bound {Number(low)} is not");
        }

        if (ramp is null)
        {
            return Make(GuardDecision.Hold, percent, GuardRules.NoRamp, known == 0 ? "not ramped; no device with a known outcome yet" : $"not ramped; {failed}");
        }

        if (halted)
        {
            return Make(GuardDecision.Hold, percent, GuardRules.Halted, "halted: ramped no further until resume");
        }

        if (ramp.Step >= ramp.Steps.Length - 1)
        {
            return Make(GuardDecision.Hold, percent, GuardRules.LastStep, $"the ramp is at its last step, {ramp.Steps[^1]} %");
        }

        var next = $"step {ramp.Step + 2} of {ramp.Steps.Length} ({ramp.Steps[ramp.Step + 1]} %)";
        if (stepHealthy < settings.MinHealthy)
        {
            return Make(GuardDecision.Hold, percent, GuardRules.StepHealthy, $"{Math.Max(0, stepHealthy)} of the {settings.MinHealthy} healthy devices step {ramp.Step + 1} needs before {next}");
        }

        if (!(high < settings.FailureLimit))
        {
            return Make(GuardDecision.Hold, percent, GuardRules.FailureHigh, $"{failed}; the failure rate's upper bound {Number(high)} is not under {limit}, so not {next} yet");
        }

        return Make(GuardDecision.Advance, ramp.Steps[ramp.Step + 1], GuardRules.RampStep, $"{next}: {stepHealthy} healthy devices in step {ramp.Step + 1}, the failure rate's upper bound {Number(high)} is under {limit}");
    }

    private static string Number(double? value) => GuardDecision.Number(value);

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);
}
