/*
 * Checks the facade operations that amount to a single native call, driven by the rows of
 * OperationRows. A row's signature is resolved by Operation.Find, invoked with sample arguments,
 * and the call recorded by BridgeFixture is compared with the row's method, arguments and result
 * kind. Other tests cover failures, constant answers, integer-to-bool conversion, null arguments
 * and worker threads.
 */
using Engine.Android;
using QUORVEX.Tools.Wrapper;

namespace Shell.Tests.sdkbridge;

public sealed class PlainCallTests
{
    /// <summary>
    /// Marks a row whose method lives on the tools class; it is cut off before the method name is
    /// compared.
    /// </summary>
    private const string ToolsPrefix = "QuorvexTools.";

    [Theory]
    [MemberData(nameof(OperationRows.Ads), MemberType = typeof(OperationRows))]
    [MemberData(nameof(OperationRows.StoreSharingAndLogIn), MemberType = typeof(OperationRows))]
    [MemberData(nameof(OperationRows.Analytics), MemberType = typeof(OperationRows))]
    [MemberData(nameof(OperationRows.ServerServices), MemberType = typeof(OperationRows))]
    [MemberData(nameof(OperationRows.DeviceAndApplication), MemberType = typeof(OperationRows))]
    public void AnOperationSendsItsMethodItsArgumentsInOrderAndAsksForItsResultKind(string row, string method, string sent, string result)
    {
        using var bridge = new BridgeFixture();
        var operation = Operation.Find(row);
        // Samples differ by parameter name or position, such as 100 and 101 for two leading ints,
        // so swapped arguments show up.
        var args = operation.SampleArguments();

        var returned = operation.Invoke(args);

        // Exactly one call is allowed, but version reads do not count because Calls leaves them
        // out.
        var call = Assert.Single(bridge.Calls);
        var onTools = method.StartsWith(ToolsPrefix, StringComparison.Ordinal);
        Assert.Equal(onTools ? BridgeFixture.ToolsClass : BridgeFixture.MainClass, call.ClassName);
        Assert.Equal(onTools ? method[ToolsPrefix.Length..] : method, call.Method);
        // Both sides are compared as described text, which includes the runtime type of numbers:
        // an int 5 reads as Int32 5 and would not match a long 5. Arrays are compared by content.
        Assert.Equal(Expected(sent, operation, args).Select(RecordedCall.Describe), call.Args.Select(RecordedCall.Describe));
        Assert.Equal(ResultKind(result), call.ResultKind);

        // Results of the asked kind come back unchanged; the truth and inversion rows have their own tests.
        if (operation.Method.ReturnType == call.ResultKind && operation.Method.Name != nameof(QVSDK.isIphone))
        {
            // isIphone is left out because it asks for an int and returns an int, yet changes it:
            // the default answer 7 comes back as 0.
            Assert.Equal(bridge.Answers.For(call.Method, call.ResultKind), returned);
        }
    }

    [Theory]
    [MemberData(nameof(OperationRows.SupportDesk), MemberType = typeof(OperationRows))]
    public void ASupportDeskOperationGoesToTheDeskClassOnly(string row, string method, string sent)
    {
        using var bridge = new BridgeFixture();
        var operation = Operation.Find(row, desk: true);
        var args = operation.SampleArguments();

        operation.Invoke(args);

        var call = Assert.Single(bridge.Calls);
        Assert.Equal(BridgeFixture.DeskClass, call.ClassName);
        Assert.Equal(method, call.Method);
        Assert.Equal(Expected(sent, operation, args).Select(RecordedCall.Describe), call.Args.Select(RecordedCall.Describe));
        Assert.Equal(typeof(void), call.ResultKind);
    }

    [Theory]
    [MemberData(nameof(OperationRows.AllSignatures), MemberType = typeof(OperationRows))]
    public void OffAndroidAPlainOperationFailsWithANullReference(string row)
    {
        using var bridge = new BridgeFixture(platform: "Desktop");
        var operation = Operation.Find(row);

        // The fakes are registered here too, so the empty call list shows that the facade fails
        // before reaching a native class. Unlike the registrations, these operations neither catch
        // nor log the error.
        Assert.Throws<NullReferenceException>(() => operation.Invoke(operation.SampleArguments()));
        Assert.Empty(bridge.AllCalls);
        Assert.Empty(bridge.Log.Entries);
    }

    [Theory]
    [MemberData(nameof(OperationRows.AllSignatures), MemberType = typeof(OperationRows))]
    public void AnErrorOnTheAndroidSideReachesTheCallerUnchanged(string row)
    {
        using var bridge = new BridgeFixture();
        var failure = new AndroidJavaException("java.lang.RuntimeException: failed inside the method");
        bridge.Answers.Failure = failure;
        var operation = Operation.Find(row);

        // Same demands the very exception object, not a copy or a wrapper. That works because
        // Operation.Invoke rethrows the inner exception of the reflection call.
        Assert.Same(failure, Assert.ThrowsAny<Exception>(() => operation.Invoke(operation.SampleArguments())));
        Assert.Empty(bridge.Log.Entries);
    }

    [Theory]
    [MemberData(nameof(OperationRows.Constant), MemberType = typeof(OperationRows))]
    public void AConstantRowMakesNoCallAndAnswersTheSameOnAnyPlatform(string row, object? expected)
    {
        foreach (var platform in new[] { "Android", "Desktop" })
        {
            using var bridge = new BridgeFixture(platform);
            var operation = Operation.Find(row);

            Assert.Equal(expected, operation.Invoke(operation.SampleArguments()));
            // AllCalls is used rather than Calls so that even a version read would fail the test.
            Assert.Empty(bridge.AllCalls);
            Assert.Empty(bridge.Log.Entries);
        }
    }

    public static TheoryData<string, int, bool> TruthRows()
    {
        var rows = new TheoryData<string, int, bool>();
        foreach (var operation in new[] { "ifSucFetchBanner", "isTestAdsID", "isFacebookAlreadyLogin", "isGoogleAlreadyLogin", "isGDPRRegion" })
        {
            foreach (var answer in new[] { -1, 0, 1, 2 })
            {
                // Answers other than 0 and 1 are included to tell a test for one from a test for
                // non-zero: 2 and -1 must both give false.
                rows.Add($"{operation}() → bool", answer, answer == 1);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(TruthRows))]
    public void AnIntegerReadAsATruthIsTrueExactlyForOne(string row, int answer, bool expected)
    {
        using var bridge = new BridgeFixture();
        bridge.Answers.IntAnswer = answer;

        // IntAnswer is set before the call because the fake reads it when it answers.
        Assert.Equal(expected, Operation.Find(row).Invoke());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(-1, 0)]
    public void IsIphoneInvertsTheTabletAnswer(int isPad, int expected)
    {
        using var bridge = new BridgeFixture();
        bridge.Answers.IntAnswer = isPad;

        // Only a tablet answer of 0 gives 1; 2 and -1 give 0 just as 1 does, so this is a
        // comparison with zero and not 1 - isPad.
        Assert.Equal(expected, QVSDK.isIphone());
        Assert.Equal("isPad", Assert.Single(bridge.Calls).Method);
    }

    [Fact]
    public void AbsentTextsAndArraysTravelAsAbsentArguments()
    {
        using var bridge = new BridgeFixture();

        QVSDK.initInterstitial(null!, -5);
        QVSDK.TGAEvent(null!, null!);
        QVSDK.getQVFriendsLeaderBoard(null!, -1, -50, null!, -2);

        // The facade passes null through as null, not as empty text, and negative numbers
        // unchanged. It also drops some arguments: the -5 of the first call and the -1 and -2 of
        // the last are never sent.
        Assert.Equal(
            ["iIWA(null)", "TGE(null, null)", "gQVFLBd(null, Int32 -50, null)"],
            bridge.Calls.Select(c => $"{c.Method}({string.Join(", ", c.Args.Select(RecordedCall.Describe))})"));
    }

    [Fact]
    public void AWorkerThreadIsAttachedBeforeItsCall()
    {
        using var bridge = new BridgeFixture();
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            // An exception that escaped a plain thread would end the test process, so it is caught
            // here and asserted on the test's thread after Join.
            try
            {
                QVSDK.setFirebaseReplaceDataComplete();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        worker.Start();
        worker.Join();

        Assert.Null(failure);
        Assert.Equal("sFiRpDC", Assert.Single(bridge.Calls).Method);
    }

    /// <summary>
    /// Turns a row's sent column into the expected arguments. A token is "" for empty text, int n
    /// for a fixed number, or a parameter name standing for that parameter's sample. For parameters
    /// (string a, int b), the column "b, int 3" gives 101 and 3. An unknown name throws, so a
    /// mistyped row fails.
    /// </summary>
    private static object?[] Expected(string sent, Operation operation, object?[] args) =>
        sent == "none"
            ? []
            : sent.Split(", ").Select(token => token switch
            {
                "\"\"" => string.Empty,
                _ when token.StartsWith("int ", StringComparison.Ordinal) => (object)int.Parse(token[4..], System.Globalization.CultureInfo.InvariantCulture),
                _ => args[Array.FindIndex(operation.Parameters, p => p.Name == token) is var i and >= 0 ? i : throw new FormatException($"no parameter {token}")],
            }).ToArray();

    /// <summary>
    /// Maps a row's result word to the type the facade must ask the native class for, which can
    /// differ from the operation's own return type: a bool operation may ask for an int.
    /// </summary>
    private static Type ResultKind(string result) => result switch
    {
        "none" => typeof(void),
        "int" => typeof(int),
        "long" => typeof(long),
        "double" => typeof(double),
        "text" => typeof(string),
        _ => throw new FormatException(result),
    };
}
