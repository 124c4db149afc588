/*
 * Fixes the numbers that tell receivers which event happened, in two separate numberings: the main
 * class's and the support desk's. An SdkReceivers is given one set of codes; its Subscribe throws
 * for a code outside that set, while Raise does not consult the set and only logs and drops an
 * event without a receiver. Subscribers pass the same numbers, so changing a value here cuts them
 * off from the event.
 */
namespace NativeSdk.Events;

/// <summary>The main class's event kinds that the desktop device raises, and every kind a receiver may be registered for.</summary>
internal static class EventCodes
{
    /// <summary>
    /// A constant does not admit its own code, because Main repeats the numbers as literals and
    /// ranges. Code 74, for instance, falls between 53 to 73 and 75 to 86, so subscribing to it
    /// throws until Main lists it too.
    /// </summary>
    public const int AdShow = 6;
    public const int AdHide = 7;
    public const int RewardFinished = 10;
    public const int RewardInterrupted = 11;
    public const int FacebookLoginSuccess = 23;
    public const int FacebookLoginFailed = 24;
    public const int FacebookShareSuccess = 25;
    public const int FacebookShareFailed = 26;
    public const int FacebookInviteSuccess = 27;
    public const int FacebookInviteFailed = 28;
    public const int LocalVideoClosed = 29;
    public const int PublishPermissionSuccess = 30;
    public const int PublishPermissionFailed = 31;
    public const int FriendsImageFailed = 49;
    public const int AdClick = 50;
    public const int FetchFailed = 53;
    public const int FetchSuccess = 54;
    public const int ScoresSuccess = 55;
    public const int ScoresFailed = 56;
    public const int DownloadSuccess = 57;
    public const int DownloadFailed = 58;
    public const int MetadataSuccess = 59;
    public const int MetadataFailed = 60;
    public const int NeedDownload = 61;
    public const int InfoboxNeedUpdate = 62;
    public const int InfoboxUpdateFailed = 64;
    /// <summary>
    /// PhotoAlbum.Select sends the image's full path as the text, and raises nothing when the album
    /// holds no image.
    /// </summary>
    public const int AlbumSelected = 65;
    public const int BannerShow = 67;
    /// <summary>
    /// ConsentDialog raises this after the answer is stored and the panel closed, so a receiver can
    /// already read the new string.
    /// </summary>
    public const int ConsentAnswered = 68;
    public const int GameCenterScores = 69;
    public const int BannerFailed = 70;
    public const int GameFriendsSuccess = 71;
    public const int GameFriendsFailed = 72;
    public const int BannerClick = 73;
    public const int GoogleLoginSuccess = 75;
    public const int GoogleLoginFailed = 76;
    public const int UserInfoValues = 77;
    public const int GlobalLeaderBoard = 78;
    public const int LocalLeaderBoard = 79;
    public const int FriendsLeaderBoard = 80;
    public const int ClaimReward = 81;
    public const int ActiveTimeAndRank = 82;
    public const int JoinActive = 83;
    public const int ActiveUploadScore = 84;
    public const int Redeem = 85;

    /// <summary>The main class's codes; 0 means "not defined" and is not one of them.</summary>
    public static readonly IReadOnlySet<int> Main = new HashSet<int>(
        [3, 4, 5, 6, 7, 10, 11, 23, 24, 25, 26, 27, 28, 29, 30, 31, 48, 49, 50, 51, 52, .. Enumerable.Range(53, 21), .. Enumerable.Range(75, 12), 90, 91]);

    /// <summary>
    /// This numbering overlaps the main one: 3 is in both sets, so a code means something only
    /// together with the set its receivers were built on.
    /// </summary>
    public const int SessionBegan = 1;
    public const int SessionEnded = 2;
    public const int NewMessages = 3;

    /// <summary>The support desk's own numbering.</summary>
    public static readonly IReadOnlySet<int> Desk = new HashSet<int>([SessionBegan, SessionEnded, NewMessages]);
}
