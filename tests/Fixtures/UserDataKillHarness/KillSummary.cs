namespace UserDataKillHarness;

/// <summary>The figures of one run; printed as one JSON line.</summary>
/// <param name="Kills">Writers killed with SIGKILL.</param>
/// <param name="KillsBeforeLoad">Kills that came before the writer had loaded the store and reported.</param>
/// <param name="Loads">Loads checked, each in a fresh process after a kill (or at the end of a series).</param>
/// <param name="Repairs">Loads that rebuilt the main file from the plain copy.</param>
/// <param name="WorstLossMilliseconds">The longest time between the first change a load did not hold and the kill.</param>
/// <param name="WorstLossValues">The most changes attempted before a kill that a load did not hold.</param>
/// <param name="Violations">Loads that held no complete state, went back behind an earlier load, lost more than the bound, or failed.</param>
internal sealed record KillSummary(
    int Kills,
    int KillsBeforeLoad,
    int Loads,
    int Repairs,
    double WorstLossMilliseconds,
    double MedianLossMilliseconds,
    long WorstLossValues,
    double LossBoundMilliseconds,
    int Violations,
    IReadOnlyList<string> FirstViolations,
    int PeriodMilliseconds,
    int Seed,
    int Lanes,
    double Seconds);
