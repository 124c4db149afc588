/*
 * Declares the method shapes that the registration methods accept. Passing a handler lets the
 * compiler check the receiver's parameters, but registration reads only the handler's method name
 * and does not invoke or keep the delegate. A handler should therefore be a named method of a
 * component on the object whose name is registered with it; the name of a lambda is generated by
 * the compiler and is no stable target.
 */
namespace QUORVEX.Tools.Wrapper;

/// <summary>
/// Receivers of the main class's events. A handler stands for a method of a component on the receiving
/// scene object; only that method's name travels to the native SDK, which calls it with one text.
/// </summary>
public static partial class QVSDK
{
    public delegate void delshowAdCallBack();
    public delegate void delcloseAdCallBack();
    public delegate void delclickAdCallBack();
    /// <summary>
    /// The tag parameter is the same in this type and the next, but they are separate types: the
    /// finished and interrupted handlers cannot be swapped in setRewardVedioCallBack if they are
    /// already typed delegates.
    /// </summary>
    public delegate void delfinshRewardedVedioCallBack(string vediotag);
    public delegate void delnotfinshRewardedVedioCallBack(string vediotag);
    public delegate void delFacebookLoginSuccessCallBack();
    public delegate void delFacebookLoginFailedCallBack();
    public delegate void delFacebookShareSuccessCallBack();
    public delegate void delFacebookShareFailedCallBack();
    public delegate void delFacebookInviteSuccessCallBack();
    public delegate void delFacebookInviteFailedCallBack();
    public delegate void dellocalvideocloseCallBack();
    public delegate void delFacebookReqPublishPermissionSuccessCallBack();
    public delegate void delFacebookReqPublishPermissionFailedCallBack();
    public delegate void delFacebookGetFriendsImageSuccessCallBack(string filePath);
    public delegate void delFacebookGetFriendsImageFailedCallBack();
    public delegate void delfetchFailedAdCallBack(string adtype);
    public delegate void delfetchSuccessAdCallBack(string adtype);
    public delegate void delFireBaseGetScoresSuccessCallBack(string data);
    public delegate void delFireBaseGetScoresFailedCallBack(string userid);
    public delegate void delFireBaseDownloadFileSuccessCallBack();
    /// <summary>
    /// Carries an error code while the success type has no parameter, so a method fitting one does
    /// not fit the other.
    /// </summary>
    public delegate void delFireBaseDownloadFileFailedCallBack(string errorCode);
    public delegate void delFireBaseGetMetaDataSuccessCallBack(string data);
    public delegate void delFireBaseGetMetaDataFailedCallBack();
    public delegate void delFireBaseIsNeedDownloadFileCallBack(string nNeedDownload);
    /// <summary>
    /// Takes an int, unlike the download question above, which takes its answer as text. The type
    /// is checked only where the handler is passed in C#; it is not sent with the registration.
    /// </summary>
    public delegate void delFireBaseInfoboxIsNeedUpdateCallBack(int nNeedUpdate);
    public delegate void delFireBaseInfoboxGetUpdateSuccessCallBack(string data);
    public delegate void delFireBaseInfoboxGetUpdateFailedCallBack();
    public delegate void delSelectAlbumSuccessCallBack(string filePath);
    public delegate void delTenjinDeepLinkCallBack(string deeplinkurl);
    public delegate void delBannerShowCallBack();
    /// <summary>
    /// Has three parameters and is accepted only by the registration for the other platform. The
    /// Android counterpart takes a method name instead.
    /// </summary>
    public delegate void delShowGDPRDialogCallBack(int shouldshow, string privacyUrl, string vendorUrl);
    public delegate void delGetGameCenterScoresCallBack(int nSuc, string jsonData);
    public delegate void delBannerFailedCallBack();
    public delegate void delFacebookGetGameFriendsSuccessCallBack(string data);
    public delegate void delFacebookGetGameFriendsFailedCallBack();
    public delegate void delBannerClickCallBack();
    public delegate void delGoogleLoginSuccessCallBack();
    public delegate void delGoogleLoginFailedCallBack();
    public delegate void delGetUserInfoCallback(string nSucJsonData);
    public delegate void delGetGlobalLeaderBoardCallback(string nSucJsonData);
    public delegate void delGetLocalLeaderBoardCallback(string nSucJsonData);
    public delegate void delGetFriendsLeaderBoardCallback(string nSucJsonData);
    public delegate void delActiveRankClaimRewardCallback(string nSucJsonData);
    public delegate void delGetActiveTimeAndRankCallback(string nSucJsonData);
    public delegate void delJoinActiveCallback(string nSucJsonData);
    public delegate void delActiveUploadScoreCallback(string nSucJsonData);
    public delegate void delUseRedeemCallback(string jsonData);
    public delegate void delOnNewIntentCallback(string data);
    /// <summary>
    /// Used, with the failure type below, only by setAppleIDLoginCallBack, whose body is empty on
    /// Android.
    /// </summary>
    public delegate void delAppleLoginSuccessCallBack();
    public delegate void delAppleLoginFailedCallBack();
}
