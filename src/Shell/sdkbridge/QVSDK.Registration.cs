/*
 * Connects native events to methods of a scene object by sending an event code, the object's name
 * and a method's name to the native SDK. Each public registration builds its receivers with On,
 * for a handler, or ByName, for a plain text, and passes them to Register, which walks them in
 * order and calls subscribeKelvoCallBackFunctions for each. Two layers of catching turn failures
 * into log lines: the inner one covers a single native call, the outer one the reading of a method
 * name. Registrations return nothing, so the log is the only sign that one failed.
 */
using Engine;

namespace QUORVEX.Tools.Wrapper;

/// <summary>
/// Receiver registrations: each registers its receivers in the order of its parameters. An absent handler
/// ends the registration with one log line; the receivers before it stay registered.
/// </summary>
public static partial class QVSDK
{
    /// <summary>
    /// Starts both kinds of log line, followed by the operation's name, a colon and the exception's
    /// message. Log searches that rely on this text would stop matching if it changed.
    /// </summary>
    private const string ErrorPrefix = "Error when GalewyndIAPSDK.";

    /// <summary>Tells the native SDK to deliver events of one kind to a method of a scene object.</summary>
    public static void subscribeKelvoCallBackFunctions(int callbackindex, string gameobjectname, string metholdname)
    {
        // Catching here keeps a failing native call from ending the loop in Register: the failure
        // is logged and the next receiver is still tried. A class object that is null ends up in
        // the same catch.
        try
        {
            // The order of code, object name and method name is what the native method expects by
            // position. The array is typed as objects so that the int and the two texts can share
            // it.
            object?[] args = [callbackindex, gameobjectname, metholdname];
            getAndroidJavaClass()!.CallStatic("sbUCBFns", args);
        }
        catch (Exception e)
        {
            Log.Info(ErrorPrefix + nameof(subscribeKelvoCallBackFunctions) + ":" + e.Message);
        }
    }

    /// <summary>
    /// Registers show, then hide, then click. If closeadfunc is null, the show receiver is already
    /// registered when reading the second name throws; the hide and click receivers are not
    /// registered, and one line with this method's name is logged.
    /// </summary>
    public static void setAdShowCloseClickCallBack(string gameObjectName, delshowAdCallBack showadfunc, delcloseAdCallBack closeadfunc, delclickAdCallBack clickfunc) =>
        Register(nameof(setAdShowCloseClickCallBack), gameObjectName, On(CALLBACK_TYPE_ADS_SHOW, showadfunc), On(CALLBACK_TYPE_ADS_HIDE, closeadfunc), On(CALLBACK_TYPE_ADS_CLICK, clickfunc));

    /// <summary>
    /// The two events have separate codes, so a finished and an interrupted video reach different
    /// methods. Both handlers are needed: with a null finishivfunc neither is registered, since it
    /// comes first.
    /// </summary>
    public static void setRewardVedioCallBack(string gameObjectName, delfinshRewardedVedioCallBack finishivfunc, delnotfinshRewardedVedioCallBack notfinishivfunc) =>
        Register(nameof(setRewardVedioCallBack), gameObjectName, On(CALLBACK_TYPE_REWARDADS_FINISHED, finishivfunc), On(CALLBACK_TYPE_REWARDADS_INTERRUPT, notfinishivfunc));

    public static void setFacebookLoginCallBack(string gameObjectName, delFacebookLoginSuccessCallBack loginsuccessfunc, delFacebookLoginFailedCallBack loginfailedfunc) =>
        Register(nameof(setFacebookLoginCallBack), gameObjectName, On(CALLBACK_TYPE_FACEBOOK_LOGINSUCCESS, loginsuccessfunc), On(CALLBACK_TYPE_FACEBOOK_LOGINFAILED, loginfailedfunc));

    public static void setFacebookShareCallBack(string gameObjectName, delFacebookShareSuccessCallBack sharesuccessfunc, delFacebookShareFailedCallBack sharefailedfunc) =>
        Register(nameof(setFacebookShareCallBack), gameObjectName, On(CALLBACK_TYPE_FACEBOOK_SHARESUCCESS, sharesuccessfunc), On(CALLBACK_TYPE_FACEBOOK_SHAREFAILED, sharefailedfunc));

    public static void setFacebookInviteCallBack(string gameObjectName, delFacebookInviteSuccessCallBack invitesuccessfunc, delFacebookInviteFailedCallBack invitefailedfunc) =>
        Register(nameof(setFacebookInviteCallBack), gameObjectName, On(CALLBACK_TYPE_FACEBOOK_INVITESUCCESS, invitesuccessfunc), On(CALLBACK_TYPE_FACEBOOK_INVITEFAILED, invitefailedfunc));

    /// <summary>
    /// A registration with a single receiver: a null handler means that nothing is registered and
    /// one line is logged.
    /// </summary>
    public static void setLocalVideoCallBackName(string gameObjectName, dellocalvideocloseCallBack closefunc) =>
        Register(nameof(setLocalVideoCallBackName), gameObjectName, On(CALLBACK_TYPE_LOCALVIDEOS_CLOSED, closefunc));

    public static void setFacebookReqPublishPermissionCallBack(string gameObjectName, delFacebookReqPublishPermissionSuccessCallBack reqsuccessfunc, delFacebookReqPublishPermissionFailedCallBack reqfailedfunc) =>
        Register(nameof(setFacebookReqPublishPermissionCallBack), gameObjectName, On(CALLBACK_TYPE_FACEBOOK_REQPUBLISHPERMISSIONSUCCESS, reqsuccessfunc), On(CALLBACK_TYPE_FACEBOOK_REQPUBLISHPERMISSIONFAILED, reqfailedfunc));

    public static void setFacebookGetFriendsImageCallBack(string gameObjectName, delFacebookGetFriendsImageSuccessCallBack successfunc, delFacebookGetFriendsImageFailedCallBack failedfunc) =>
        Register(nameof(setFacebookGetFriendsImageCallBack), gameObjectName, On(CALLBACK_TYPE_FACEBOOK_GETFRIENDSIMAGESUCCESS, successfunc), On(CALLBACK_TYPE_FACEBOOK_GETFRIENDSIMAGEFAILED, failedfunc));

    /// <summary>
    /// The success receiver goes first. Both handler types take the ad type as text, so one method
    /// can serve more than one format by looking at its argument.
    /// </summary>
    public static void setAdFetchCallBack(string gameObjectName, delfetchSuccessAdCallBack fetchSuccessFunc, delfetchFailedAdCallBack fetchFailedFunc) =>
        Register(nameof(setAdFetchCallBack), gameObjectName, On(CALLBACK_TYPE_FETCHSUCCESSAD, fetchSuccessFunc), On(CALLBACK_TYPE_FETCHFAILEDAD, fetchFailedFunc));

    public static void setFireBaseGetScoresCallBack(string gameObjectName, delFireBaseGetScoresSuccessCallBack successfunc, delFireBaseGetScoresFailedCallBack failedfunc) =>
        Register(nameof(setFireBaseGetScoresCallBack), gameObjectName, On(CALLBACK_TYPE_FIREBASEGETSCORESSUCCESS, successfunc), On(CALLBACK_TYPE_FIREBASEGETSCORESFAILED, failedfunc));

    public static void setFireBaseDownloadFileCallBack(string gameObjectName, delFireBaseDownloadFileSuccessCallBack successfunc, delFireBaseDownloadFileFailedCallBack failedfunc) =>
        Register(nameof(setFireBaseDownloadFileCallBack), gameObjectName, On(CALLBACK_TYPE_FIREBASEDOWNLOADFILESUCCESS, successfunc), On(CALLBACK_TYPE_FIREBASEDOWNLOADFILEFAILED, failedfunc));

    /// <summary>
    /// Mixes the two ways of naming a receiver: success is a typed handler, failure a plain method
    /// name. A bare null as third argument does not compile, because it fits this overload and the
    /// previous one equally well; a typed null is needed to choose. The name is not checked against
    /// any method, so a misspelling passes unnoticed here.
    /// </summary>
    public static void setFireBaseDownloadFileCallBack(string gameObjectName, delFireBaseDownloadFileSuccessCallBack successfunc, string failedfunc) =>
        Register(nameof(setFireBaseDownloadFileCallBack), gameObjectName, On(CALLBACK_TYPE_FIREBASEDOWNLOADFILESUCCESS, successfunc), ByName(CALLBACK_TYPE_FIREBASEDOWNLOADFILEFAILED, failedfunc));

    public static void setFireBaseGetMetaDataCallBack(string gameObjectName, delFireBaseGetMetaDataSuccessCallBack successfunc, delFireBaseGetMetaDataFailedCallBack failedfunc) =>
        Register(nameof(setFireBaseGetMetaDataCallBack), gameObjectName, On(CALLBACK_TYPE_FIREBASEGETMATADATASUCCESS, successfunc), On(CALLBACK_TYPE_FIREBASEGETMATADATAFAILED, failedfunc));

    public static void setFireBaseIsNeedDownloadFileCallBack(string gameObjectName, delFireBaseIsNeedDownloadFileCallBack func) =>
        Register(nameof(setFireBaseIsNeedDownloadFileCallBack), gameObjectName, On(CALLBACK_TYPE_FIREBASEISNEEDDOWNLOADFILE, func));

    /// <summary>
    /// Uses the same event code as the overload with a handler, so both register for the same
    /// event. With a text, the receiver's parameters are not checked by the compiler; using nameof
    /// at the call keeps the name right when the method is renamed.
    /// </summary>
    public static void setFireBaseIsNeedDownloadFileCallBack(string gameObjectName, string name) =>
        Register(nameof(setFireBaseIsNeedDownloadFileCallBack), gameObjectName, ByName(CALLBACK_TYPE_FIREBASEISNEEDDOWNLOADFILE, name));

    public static void setFireBaseInfoboxIsNeedUpdateCallBack(string gameObjectName, delFireBaseInfoboxIsNeedUpdateCallBack func) =>
        Register(nameof(setFireBaseInfoboxIsNeedUpdateCallBack), gameObjectName, On(CALLBACK_TYPE_FIREBASEINFOBOXISNEEDUPDATE, func));

    public static void setFireBaseInfoboxGetUpdateCallBack(string gameObjectName, delFireBaseInfoboxGetUpdateSuccessCallBack successfunc, delFireBaseInfoboxGetUpdateFailedCallBack failedfunc) =>
        Register(nameof(setFireBaseInfoboxGetUpdateCallBack), gameObjectName, On(CALLBACK_TYPE_FIREBASEINFOBOXGETUPDATESUCCESS, successfunc), On(CALLBACK_TYPE_FIREBASEINFOBOXGETUPDATEFAILED, failedfunc));

    public static void setSelectAlbumCallBack(string gameObjectName, delSelectAlbumSuccessCallBack successfunc) =>
        Register(nameof(setSelectAlbumCallBack), gameObjectName, On(CALLBACK_TYPE_SELECTALBUMSUCCESS, successfunc));

    public static void setTenjinDeepLinkCallBack(string gameObjectName, delTenjinDeepLinkCallBack successfunc) =>
        Register(nameof(setTenjinDeepLinkCallBack), gameObjectName, On(CALLBACK_TYPE_TENJINDEEPLINK, successfunc));

    public static void setBannerShowCallBack(string gameObjectName, delBannerShowCallBack showfunc) =>
        Register(nameof(setBannerShowCallBack), gameObjectName, On(CALLBACK_TYPE_BANNER_SHOW, showfunc));

    /// <summary>
    /// Takes the receiver as text, so its shape is not checked here, and a null name is passed on
    /// to the native call instead of ending the registration as a null handler would.
    /// </summary>
    public static void setShowGDPRDialogCallBack_android(string gameObjectName, string func_name) =>
        Register(nameof(setShowGDPRDialogCallBack_android), gameObjectName, ByName(CALLBACK_TYPE_SHOWGDPRDIALOG, func_name));

    public static void setGetGameCenterScoresCallBack_android(string gameObjectName, string func_name) =>
        Register(nameof(setGetGameCenterScoresCallBack_android), gameObjectName, ByName(CALLBACK_TYPE_GETGAMECENTERSCORES, func_name));

    public static void setBannerFailedCallBack(string gameObjectName, delBannerFailedCallBack func) =>
        Register(nameof(setBannerFailedCallBack), gameObjectName, On(CALLBACK_TYPE_BANNER_FAILED, func));

    /// <summary>
    /// Success is registered before failure, as in the other paired registrations; a null
    /// failedfunc therefore still leaves the success receiver in place.
    /// </summary>
    public static void setFacebookGetGameFriendsCallBack(string gameObjectName, delFacebookGetGameFriendsSuccessCallBack successfunc, delFacebookGetGameFriendsFailedCallBack failedfunc) =>
        Register(nameof(setFacebookGetGameFriendsCallBack), gameObjectName, On(CALLBACK_TYPE_FACEBOOK_GETGAMEFRIENDSSUCCESS, successfunc), On(CALLBACK_TYPE_FACEBOOK_GETGAMEFRIENDSFAILED, failedfunc));

    public static void setBannerClickCallBack(string gameObjectName, delBannerClickCallBack func) =>
        Register(nameof(setBannerClickCallBack), gameObjectName, On(CALLBACK_TYPE_BANNER_CLICK, func));

    public static void setGoogleLoginCallBack(string gameObjectName, delGoogleLoginSuccessCallBack loginsuccessfunc, delGoogleLoginFailedCallBack loginfailedfunc) =>
        Register(nameof(setGoogleLoginCallBack), gameObjectName, On(CALLBACK_TYPE_GOOGLE_LOGINSUCCESS, loginsuccessfunc), On(CALLBACK_TYPE_GOOGLE_LOGINFAILED, loginfailedfunc));

    public static void setGetUserInfoCallBack(string gameObjectName, delGetUserInfoCallback successfunc) =>
        Register(nameof(setGetUserInfoCallBack), gameObjectName, On(CALLBACK_TYPE_GET_USERINFO_VALUES, successfunc));

    /// <summary>
    /// The global, local and friends leader boards have separate event codes and handler types, so
    /// each board needs its own registration even when one method is meant to treat them alike.
    /// </summary>
    public static void setGetGlobalLeaderBoardCallBack(string gameObjectName, delGetGlobalLeaderBoardCallback successfunc) =>
        Register(nameof(setGetGlobalLeaderBoardCallBack), gameObjectName, On(CALLBACK_TYPE_GET_GLOBALLEADERBOARDVALUES, successfunc));

    public static void setGetLocalLeaderBoardCallBack(string gameObjectName, delGetLocalLeaderBoardCallback successfunc) =>
        Register(nameof(setGetLocalLeaderBoardCallBack), gameObjectName, On(CALLBACK_TYPE_GET_LOCALLEADERBOARDVALUES, successfunc));

    public static void setGetFriendsLeaderBoardCallBack(string gameObjectName, delGetFriendsLeaderBoardCallback successfunc) =>
        Register(nameof(setGetFriendsLeaderBoardCallBack), gameObjectName, On(CALLBACK_TYPE_GET_FRIENDSLEADERBOARDVALUES, successfunc));

    public static void setActiveRankClaimRewardCallBack(string gameObjectName, delActiveRankClaimRewardCallback successfunc) =>
        Register(nameof(setActiveRankClaimRewardCallBack), gameObjectName, On(CALLBACK_TYPE_ACTIVERANK_CLAIMREWARDCALLBACK, successfunc));

    /// <summary>
    /// Logs under the same operation name as the overload with a handler, because nameof ignores
    /// parameters; the log line does not tell which of the two was called.
    /// </summary>
    public static void setActiveRankClaimRewardCallBack(string gameObjectName, string name) =>
        Register(nameof(setActiveRankClaimRewardCallBack), gameObjectName, ByName(CALLBACK_TYPE_ACTIVERANK_CLAIMREWARDCALLBACK, name));

    public static void setGetActiveTimeRankCallBack(string gameObjectName, delGetActiveTimeAndRankCallback successfunc) =>
        Register(nameof(setGetActiveTimeRankCallBack), gameObjectName, On(CALLBACK_TYPE_GET_ACTIVETIMEANDRANKCALLBACK, successfunc));

    public static void setGetActiveTimeRankCallBack(string gameObjectName, string name) =>
        Register(nameof(setGetActiveTimeRankCallBack), gameObjectName, ByName(CALLBACK_TYPE_GET_ACTIVETIMEANDRANKCALLBACK, name));

    public static void setJoinActiveCallBack(string gameObjectName, delJoinActiveCallback successfunc) =>
        Register(nameof(setJoinActiveCallBack), gameObjectName, On(CALLBACK_TYPE_JOIN_ACTIVECALLBACK, successfunc));

    /// <summary>
    /// The name goes to the native side as given, without trimming or a test for empty text.
    /// </summary>
    public static void setJoinActiveCallBack(string gameObjectName, string name) =>
        Register(nameof(setJoinActiveCallBack), gameObjectName, ByName(CALLBACK_TYPE_JOIN_ACTIVECALLBACK, name));

    public static void setActiveUploadScoreCallBack(string gameObjectName, delActiveUploadScoreCallback successfunc) =>
        Register(nameof(setActiveUploadScoreCallBack), gameObjectName, On(CALLBACK_TYPE_ACTIVE_UPLOADSCORECALLBACK, successfunc));

    public static void setActiveUploadScoreCallBack(string gameObjectName, string name) =>
        Register(nameof(setActiveUploadScoreCallBack), gameObjectName, ByName(CALLBACK_TYPE_ACTIVE_UPLOADSCORECALLBACK, name));

    public static void setUseRedeemCallBack(string gameObjectName, delUseRedeemCallback successfunc) =>
        Register(nameof(setUseRedeemCallBack), gameObjectName, On(CALLBACK_TYPE_USE_REDEEM_CALLBACK, successfunc));

    /// <summary>
    /// Like the other registrations with a handler, this sends a name and not the delegate itself.
    /// Any target object bound to the delegate is ignored: the receiver is found through
    /// gameObjectName.
    /// </summary>
    public static void setOnNewIntentCallBack(string gameObjectName, delOnNewIntentCallback successfunc) =>
        Register(nameof(setOnNewIntentCallBack), gameObjectName, On(CALLBACK_TYPE_ONNEWINTENT_CALLBACK, successfunc));

    // The other platform's registrations: nothing to register on Android.
    public static void setShowGDPRDialogCallBack_ios(string gameObjectName, delShowGDPRDialogCallBack showfunc)
    {
    }

    public static void setGetGameCenterScoresCallBack_ios(string gameObjectName, delGetGameCenterScoresCallBack func)
    {
    }

    public static void setAppleIDLoginCallBack(string gameObjectName, delAppleLoginSuccessCallBack loginsuccessfunc, delAppleLoginFailedCallBack loginfailedfunc)
    {
    }

    /// <summary>
    /// Stores the handler without touching it. Reading its name here would throw while the caller
    /// is still building the arguments, before the try block in Register is entered, and a null
    /// handler would then reach the game as an exception.
    /// </summary>
    private static Receiver On(int code, Delegate? handler) => new(code, handler, null, IsByName: false);

    /// <summary>
    /// Marks the text as the source of the name, even when it is null. Without the flag a null name
    /// could not be told from a missing handler, and MethodName would turn to the null handler and
    /// throw.
    /// </summary>
    private static Receiver ByName(int code, string? methodName) => new(code, null, methodName, IsByName: true);

    /// <summary>
    /// Takes the receivers in the order given and stops at the first one whose name cannot be read.
    /// The operation is the public method's name and serves only the log line.
    /// </summary>
    private static void Register(string operation, string gameObjectName, params Receiver[] receivers)
    {
        try
        {
            foreach (var receiver in receivers)
            {
                // MethodName is evaluated before the call begins, so a null handler throws here,
                // outside the inner try, and ends the loop. A failing native call is different: it
                // is caught inside the called method, and the loop goes on. With two receivers, a
                // native failure on the first still lets the second be tried, while a null first
                // handler prevents both.
                subscribeKelvoCallBackFunctions(receiver.Code, gameObjectName, receiver.MethodName!);
            }
        }
        catch (Exception e)
        {
            // Reached when a handler's name cannot be read, not when the native call fails.
            // Receivers already registered are not withdrawn, so a registration may be left partly
            // done.
            Log.Info(ErrorPrefix + operation + ":" + e.Message);
        }
    }

    /// <summary>One receiver: a handler, whose method name is read when it is registered, or a method name passed on as given.</summary>
    private readonly record struct Receiver(int Code, Delegate? Handler, string? Name, bool IsByName)
    {
        /// <summary>
        /// Computed on each read and not stored. For a handler it is the bare method name, without
        /// class or parameters, so overloads of one name look the same to the native side. For a
        /// delegate combined from several methods, .NET reports the last one, and only that method
        /// would be registered.
        /// </summary>
        public string? MethodName => IsByName ? Name : Handler!.Method.Name;
    }
}
