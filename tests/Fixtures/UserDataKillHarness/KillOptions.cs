namespace UserDataKillHarness;

/// <param name="Kills">Writers to kill.</param>
/// <param name="Seed">Seeds the kill moments and the shapes of the series.</param>
/// <param name="PeriodMilliseconds">The store's save period in the writers.</param>
/// <param name="SaveAllowanceMilliseconds">What a load may lose beyond one period: the file work of the saves around the kill.</param>
/// <param name="Lanes">Series run side by side, each in its own folder.</param>
/// <param name="WorkFolder">Where the series live; none: a temporary folder, removed afterwards.</param>
internal sealed record KillOptions(int Kills, int Seed, int PeriodMilliseconds, int SaveAllowanceMilliseconds, int Lanes, string? WorkFolder);
