namespace Shell.Tests.Dispatch;

public sealed class Hidden : FrameSingleton<Hidden>
{
    private Hidden()
    {
    }
}

public sealed class PubliclyBuilt : FrameSingleton<PubliclyBuilt>
{
    public PubliclyBuilt()
    {
    }
}

/// <summary>Its constructor fails the first time it runs.</summary>
public sealed class HiddenFailingOnce : FrameSingleton<HiddenFailingOnce>
{
    private static int attempts;

    private HiddenFailingOnce() => FirstAttempt.Fail(ref attempts);
}

public sealed class OpenFailingOnce
{
    private static int attempts;

    public OpenFailingOnce() => FirstAttempt.Fail(ref attempts);
}

internal static class FirstAttempt
{
    public static void Fail(ref int attempts)
    {
        if (Interlocked.Increment(ref attempts) == 1)
        {
            throw new InvalidDataException("first attempt");
        }
    }
}

/// <summary>One closed type per race, so every race starts without an instance.</summary>
public sealed class HiddenRacer<TRace> : FrameSingleton<HiddenRacer<TRace>>
{
    private HiddenRacer()
    {
    }
}

public sealed class OpenRacer<TRace>;
