/*
 * Checks two ways of getting a lazily built singleton, FrameSingleton and Single: one instance, a
 * retry after a failed constructor, and one shared result when many threads ask first together.
 * Instances live in static state for the whole test process, so each case needs a type that no
 * other case has touched.
 */
namespace Shell.Tests.Dispatch;

public sealed class PlainSingletonTests
{
    /// <summary>
    /// Each row closes the generic racer over a different type argument and so gets its own static
    /// state. A new row needs an unused argument, or its race would start with the instance already
    /// built.
    /// </summary>
    public static TheoryData<string, Func<object>> RacedFirstCalls => new()
    {
        { "FrameSingleton 1", () => FrameSingleton<HiddenRacer<int>>.GetInstance() },
        { "FrameSingleton 2", () => FrameSingleton<HiddenRacer<long>>.GetInstance() },
        { "FrameSingleton 3", () => FrameSingleton<HiddenRacer<string>>.GetInstance() },
        { "FrameSingleton 4", () => FrameSingleton<HiddenRacer<byte>>.GetInstance() },
        { "Single 1", () => Single<OpenRacer<int>>.m_Instance },
        { "Single 2", () => Single<OpenRacer<long>>.m_Instance },
        { "Single 3", () => Single<OpenRacer<string>>.m_Instance },
        { "Single 4", () => Single<OpenRacer<byte>>.m_Instance },
    };

    public static TheoryData<string, Func<object>> FailingOnce => new()
    {
        { "FrameSingleton", () => FrameSingleton<HiddenFailingOnce>.GetInstance() },
        { "Single", () => Single<OpenFailingOnce>.m_Instance },
    };

    [Fact]
    public void AFrameSingletonIsBuiltThroughItsNonPublicConstructorOnce()
    {
        var first = FrameSingleton<Hidden>.GetInstance();

        Assert.Same(first, Hidden.GetInstance());
    }

    [Fact]
    public void AFrameSingletonWithOnlyAPublicConstructorIsRefusedEveryTime()
    {
        // The second attempt shows that the refusal repeats and leaves no half-made instance
        // behind.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var refused = Assert.Throws<MissingMethodException>(FrameSingleton<PubliclyBuilt>.GetInstance);
            Assert.Equal("Non-public ctor() not found!", refused.Message);
        }
    }

    [Theory]
    [MemberData(nameof(FailingOnce))]
    public void TheConstructorsOwnFailureReachesTheCallerAndTheNextCallTriesAgain(string singleton, Func<object> get)
    {
        // Assert.Throws accepts only the exact type, so a wrapper exception around the
        // constructor's own would fail here.
        var failure = Assert.Throws<InvalidDataException>(get);
        Assert.Equal("first attempt", failure.Message);

        // The first get is the second attempt, which succeeds, and the second must return the same
        // object.
        Assert.True(ReferenceEquals(get(), get()), $"{singleton} built a second instance");
    }

    [Theory]
    [MemberData(nameof(RacedFirstCalls))]
    public void ConcurrentFirstCallsAllReceiveTheOneInstance(string singleton, Func<object> get)
    {
        const int Callers = 16;
        // Holds all 16 threads until the last has arrived, so their first calls come as close
        // together as possible.
        using var start = new Barrier(Callers);
        var received = new object[Callers];
        var callers = Enumerable.Range(0, Callers).Select(i => OtherThread.Start(() =>
        {
            start.SignalAndWait();
            received[i] = get();
        })).ToArray();
        foreach (var caller in callers)
        {
            caller.Join();
        }

        var shared = get();
        Assert.True(received.All(r => ReferenceEquals(shared, r)), $"{singleton} handed out more than one instance");
    }
}
