/*
 * Checks the operations that register receivers for native callbacks. A registration takes an
 * object name and then handlers or method names, and sends one sbUCBFns call with a numeric code,
 * the object name and the method name for each receiver. Errors are logged at two levels: one
 * inside subscribeKelvoCallBackFunctions stops only that receiver, while a null handler fails in
 * the registration itself and stops the receivers after it. The tests read the calls and log lines
 * from BridgeFixture.
 */
using Engine;
using Engine.Android;
using QUORVEX.Tools.Wrapper;

namespace Shell.Tests.sdkbridge;

public sealed class RegistrationTests
{
    /// <summary>
    /// The slash shows that a path is passed on whole as the receiver's object name.
    /// </summary>
    private const string ObjectName = "Game/Receivers";
    /// <summary>
    /// Read from a fresh exception because the message text belongs to the runtime and can vary
    /// with its language; the facade logs that same text.
    /// </summary>
    private static readonly string NullMessage = new NullReferenceException().Message;

    /// <summary>Every registration with its receiver parameters' types, and the codes it registers in order.</summary>
    public static TheoryData<string, string> Registrations => new()
    {
        { "setAdShowCloseClickCallBack(string gameObjectName, delshowAdCallBack showadfunc, delcloseAdCallBack closeadfunc, delclickAdCallBack clickfunc)", "6, 7, 50" },
        { "setRewardVedioCallBack(string gameObjectName, delfinshRewardedVedioCallBack finishivfunc, delnotfinshRewardedVedioCallBack notfinishivfunc)", "10, 11" },
        { "setFacebookLoginCallBack(string gameObjectName, delFacebookLoginSuccessCallBack loginsuccessfunc, delFacebookLoginFailedCallBack loginfailedfunc)", "23, 24" },
        { "setFacebookShareCallBack(string gameObjectName, delFacebookShareSuccessCallBack sharesuccessfunc, delFacebookShareFailedCallBack sharefailedfunc)", "25, 26" },
        { "setFacebookInviteCallBack(string gameObjectName, delFacebookInviteSuccessCallBack invitesuccessfunc, delFacebookInviteFailedCallBack invitefailedfunc)", "27, 28" },
        { "setLocalVideoCallBackName(string gameObjectName, dellocalvideocloseCallBack closefunc)", "29" },
        { "setFacebookReqPublishPermissionCallBack(string gameObjectName, delFacebookReqPublishPermissionSuccessCallBack reqsuccessfunc, delFacebookReqPublishPermissionFailedCallBack reqfailedfunc)", "30, 31" },
        { "setFacebookGetFriendsImageCallBack(string gameObjectName, delFacebookGetFriendsImageSuccessCallBack successfunc, delFacebookGetFriendsImageFailedCallBack failedfunc)", "48, 49" },
        { "setAdFetchCallBack(string gameObjectName, delfetchSuccessAdCallBack fetchSuccessFunc, delfetchFailedAdCallBack fetchFailedFunc)", "54, 53" },
        { "setFireBaseGetScoresCallBack(string gameObjectName, delFireBaseGetScoresSuccessCallBack successfunc, delFireBaseGetScoresFailedCallBack failedfunc)", "55, 56" },
        { "setFireBaseDownloadFileCallBack(string gameObjectName, delFireBaseDownloadFileSuccessCallBack successfunc, delFireBaseDownloadFileFailedCallBack failedfunc)", "57, 58" },
        { "setFireBaseDownloadFileCallBack(string gameObjectName, delFireBaseDownloadFileSuccessCallBack successfunc, string failedfunc)", "57, 58" },
        { "setFireBaseGetMetaDataCallBack(string gameObjectName, delFireBaseGetMetaDataSuccessCallBack successfunc, delFireBaseGetMetaDataFailedCallBack failedfunc)", "59, 60" },
        { "setFireBaseIsNeedDownloadFileCallBack(string gameObjectName, delFireBaseIsNeedDownloadFileCallBack func)", "61" },
        { "setFireBaseIsNeedDownloadFileCallBack(string gameObjectName, string name)", "61" },
        { "setFireBaseInfoboxIsNeedUpdateCallBack(string gameObjectName, delFireBaseInfoboxIsNeedUpdateCallBack func)", "62" },
        { "setFireBaseInfoboxGetUpdateCallBack(string gameObjectName, delFireBaseInfoboxGetUpdateSuccessCallBack successfunc, delFireBaseInfoboxGetUpdateFailedCallBack failedfunc)", "63, 64" },
        { "setSelectAlbumCallBack(string gameObjectName, delSelectAlbumSuccessCallBack successfunc)", "65" },
        { "setTenjinDeepLinkCallBack(string gameObjectName, delTenjinDeepLinkCallBack successfunc)", "66" },
        { "setBannerShowCallBack(string gameObjectName, delBannerShowCallBack showfunc)", "67" },
        { "setShowGDPRDialogCallBack_android(string gameObjectName, string func_name)", "68" },
        { "setGetGameCenterScoresCallBack_android(string gameObjectName, string func_name)", "69" },
        { "setBannerFailedCallBack(string gameObjectName, delBannerFailedCallBack func)", "70" },
        { "setFacebookGetGameFriendsCallBack(string gameObjectName, delFacebookGetGameFriendsSuccessCallBack successfunc, delFacebookGetGameFriendsFailedCallBack failedfunc)", "71, 72" },
        { "setBannerClickCallBack(string gameObjectName, delBannerClickCallBack func)", "73" },
        { "setGoogleLoginCallBack(string gameObjectName, delGoogleLoginSuccessCallBack loginsuccessfunc, delGoogleLoginFailedCallBack loginfailedfunc)", "75, 76" },
        { "setGetUserInfoCallBack(string gameObjectName, delGetUserInfoCallback successfunc)", "77" },
        { "setGetGlobalLeaderBoardCallBack(string gameObjectName, delGetGlobalLeaderBoardCallback successfunc)", "78" },
        { "setGetLocalLeaderBoardCallBack(string gameObjectName, delGetLocalLeaderBoardCallback successfunc)", "79" },
        { "setGetFriendsLeaderBoardCallBack(string gameObjectName, delGetFriendsLeaderBoardCallback successfunc)", "80" },
        { "setActiveRankClaimRewardCallBack(string gameObjectName, delActiveRankClaimRewardCallback successfunc)", "81" },
        { "setActiveRankClaimRewardCallBack(string gameObjectName, string name)", "81" },
        { "setGetActiveTimeRankCallBack(string gameObjectName, delGetActiveTimeAndRankCallback successfunc)", "82" },
        { "setGetActiveTimeRankCallBack(string gameObjectName, string name)", "82" },
        { "setJoinActiveCallBack(string gameObjectName, delJoinActiveCallback successfunc)", "83" },
        { "setJoinActiveCallBack(string gameObjectName, string name)", "83" },
        { "setActiveUploadScoreCallBack(string gameObjectName, delActiveUploadScoreCallback successfunc)", "84" },
        { "setActiveUploadScoreCallBack(string gameObjectName, string name)", "84" },
        { "setUseRedeemCallBack(string gameObjectName, delUseRedeemCallback successfunc)", "85" },
        { "setOnNewIntentCallBack(string gameObjectName, delOnNewIntentCallback successfunc)", "86" },
    };

    /// <summary>Each registration with each of its handler parameters left absent in turn.</summary>
    public static TheoryData<string, string, int> AbsentHandlers()
    {
        var rows = new TheoryData<string, string, int>();
        foreach (var row in Registrations)
        {
            var (signature, codes) = ((string)row[0], (string)row[1]);
            var parameters = Operation.Find(signature).Parameters;
            // Index 0 is the object name, so receivers start at 1.
            for (var i = 1; i < parameters.Length; i++)
            {
                // Parameters given as a method name are skipped, since a null name is passed on
                // instead of failing. The download registration with a string for its second
                // receiver therefore yields one row, while setAdShowCloseClickCallBack yields
                // three, with indexes 1, 2 and 3.
                if (typeof(Delegate).IsAssignableFrom(parameters[i].ParameterType))
                {
                    rows.Add(signature, codes, i);
                }
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Registrations))]
    public void ARegistrationSubscribesEachReceiverInTheOrderOfItsParameters(string row, string codes)
    {
        using var bridge = new BridgeFixture();
        var operation = Operation.Find(row);
        var (args, names) = Receivers(operation);

        operation.Invoke(args);

        // Code n is paired with receiver n, in parameter order rather than numeric order: for "54,
        // 53" the fetch success handler must go out first with 54, then the failure handler with
        // 53.
        Assert.Equal(
            Codes(codes).Zip(names, (code, name) => $"sbUCBFns(Int32 {code}, \"{ObjectName}\", \"{name}\")"),
            bridge.Calls.Select(Describe));
        // The described text holds neither class nor result kind, so they are checked separately:
        // the main class, with no result asked for.
        Assert.All(bridge.Calls, c => Assert.Equal((BridgeFixture.MainClass, typeof(void)), (c.ClassName, c.ResultKind)));
        Assert.Empty(bridge.Log.Entries);
    }

    [Theory]
    [MemberData(nameof(AbsentHandlers))]
    public void AnAbsentHandlerLogsTheOperationsLineAndStopsTheLaterReceivers(string row, string codes, int absent)
    {
        using var bridge = new BridgeFixture();
        var operation = Operation.Find(row);
        var (args, _) = Receivers(operation);
        // The arguments are complete at first and only this one is cleared, so the receivers
        // before it are valid and must still be registered.
        args[absent] = null;

        operation.Invoke(args);

        // Receiver i has the code at position i - 1, so absent - 1 codes go out before the
        // failure. With codes 6, 7, 50 and absent 2, only 6 is sent; with absent 1, nothing is.
        Assert.Equal(Codes(codes).Take(absent - 1), bridge.Calls.Select(c => (int)c.Args[0]!));
        // The line names the registration, not subscribeKelvoCallBackFunctions, because the null
        // handler fails before the subscription is called. There is one line however many
        // receivers were left.
        Assert.Equal([$"[Info] Error when GalewyndIAPSDK.{operation.Method.Name}:{NullMessage}"], bridge.Log.Lines);
    }

    [Fact]
    public void TheFetchRegistrationWithAnAbsentFirstHandlerRegistersNothing()
    {
        using var bridge = new BridgeFixture();

        // This registration's codes descend, 54 then 53, so the case pins down that the failure
        // handler's 53 is not sent ahead of the missing success handler.
        QVSDK.setAdFetchCallBack(ObjectName, null!, Receiver.Shapes.OnFetchFailed);

        Assert.Empty(bridge.Calls);
        Assert.Equal([$"[Info] Error when GalewyndIAPSDK.setAdFetchCallBack:{NullMessage}"], bridge.Log.Lines);
    }

    [Fact]
    public void AnAbsentMethodNameIsPassedOnAsItIs()
    {
        using var bridge = new BridgeFixture();

        QVSDK.setShowGDPRDialogCallBack_android(ObjectName, null!);
        // The cast picks the overload that takes a method name; a bare null would fit the delegate
        // overload as well and would not compile.
        QVSDK.setFireBaseDownloadFileCallBack(null!, Receiver.Shapes.OnDownloaded, (string)null!);

        Assert.Equal(
            [$"sbUCBFns(Int32 68, \"{ObjectName}\", null)", "sbUCBFns(Int32 57, null, \"OnDownloaded\")", "sbUCBFns(Int32 58, null, null)"],
            bridge.Calls.Select(Describe));
        // Null names leave no log line, unlike null handlers, whose method name has to be read
        // from the delegate.
        Assert.Empty(bridge.Log.Entries);
    }

    [Theory]
    [MemberData(nameof(Registrations))]
    public void OffAndroidARegistrationOnlyLogsOnceForEachReceiver(string row, string codes)
    {
        using var bridge = new BridgeFixture(platform: "Desktop");
        var operation = Operation.Find(row);

        // The handlers are complete here, so the errors logged come from the missing Android side
        // and not from the arguments.
        operation.Invoke(Receivers(operation).Args);

        var line = $"[Info] Error when GalewyndIAPSDK.subscribeKelvoCallBackFunctions:{NullMessage}";
        // The error is caught inside the subscription, so the registration carries on and logs
        // again for its next receiver. Codes 6, 7, 50 give three identical lines, and a single
        // code gives one.
        Assert.Equal(Enumerable.Repeat(line, Codes(codes).Length), bridge.Log.Lines);
    }

    [Fact]
    public void ARefusedSubscriptionIsLoggedAndTheNextReceiverIsStillRegistered()
    {
        using var bridge = new BridgeFixture();
        // The fake records a call before it throws, so refused subscriptions still appear in
        // Calls.
        bridge.Answers.Failure = new AndroidJavaException("java.lang.IllegalArgumentException: no receivers for code 6");

        QVSDK.setAdShowCloseClickCallBack(ObjectName, Receiver.Shapes.OnShown, Receiver.Shapes.OnClosed, Receiver.Shapes.OnClicked);

        // The codes 7 and 50 show that the refusal of 6 did not end the registration. The cast
        // unboxes, so it also requires the code to have been sent as an int.
        Assert.Equal([6, 7, 50], bridge.Calls.Select(c => (int)c.Args[0]!));
        Assert.Equal(
            Enumerable.Repeat("[Info] Error when GalewyndIAPSDK.subscribeKelvoCallBackFunctions:java.lang.IllegalArgumentException: no receivers for code 6", 3),
            bridge.Log.Lines);
    }

    [Fact]
    public void AnyCodeAndNameGoStraightToTheSdk()
    {
        using var bridge = new BridgeFixture();

        // The facade does not check its input: a negative code and an empty object name, neither
        // of which the registrations use, are sent unchanged.
        QVSDK.subscribeKelvoCallBackFunctions(-1, "", "OnAnything");

        Assert.Equal(["sbUCBFns(Int32 -1, \"\", \"OnAnything\")"], bridge.Calls.Select(Describe));
        // Information lines are allowed here; only entries of another type fail the test.
        Assert.DoesNotContain(bridge.Log.Entries, e => e.Type != LogType.Info);
    }

    /// <summary>
    /// Keeps the order in which the row lists the codes, which is the order of the receivers.
    /// </summary>
    private static int[] Codes(string codes) => codes.Split(", ").Select(int.Parse).ToArray();

    /// <summary>
    /// Gives text such as sbUCBFns(Int32 6, "Game/Receivers", "OnShown"), so a failed comparison
    /// shows the whole call.
    /// </summary>
    private static string Describe(RecordedCall call) => $"{call.Method}({string.Join(", ", call.Args.Select(RecordedCall.Describe))})";

    /// <summary>The object name, then a handler or a method name for each receiver parameter; and the names they stand for.</summary>
    private static (object?[] Args, string[] Names) Receivers(Operation operation)
    {
        var parameters = operation.Parameters;
        var args = new object?[parameters.Length];
        // One shorter than the arguments because the object name is not a receiver; the name for
        // argument i therefore sits at i - 1.
        var names = new string[parameters.Length - 1];
        args[0] = ObjectName;
        for (var i = 1; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            if (type == typeof(string))
            {
                // The index makes these names distinct, so two receivers given by name cannot be
                // mistaken for one another.
                args[i] = names[i - 1] = $"ByName{i}";
            }
            else
            {
                var handler = Receiver.For(type);
                args[i] = handler;
                // The name is read from the delegate because Receiver.For takes the first method
                // of matching shape, and reflection promises no order among them. Handlers with
                // the same parameter types get the same method, and so the same name.
                names[i - 1] = handler.Method.Name;
            }
        }

        return (args, names);
    }
}
