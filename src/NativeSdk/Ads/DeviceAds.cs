/*
 * Imitates ads on the desktop: the Fill methods record ad units and raise whether the fetch
 * worked, and the Show methods open timed panels whose clicks and closing become SDK events. Each
 * Show method checks readiness and claims a panel slot under the gate, then opens the panel after
 * leaving it. Interstitials, reward videos and the local video share one slot, so only one of them
 * is up at a time, while the banner and the native ad have their own. A family has to be filled
 * before it can show.
 */
using System.Drawing;
using System.Globalization;
using Engine;
using Engine.UI;
using NativeSdk.Events;
using NativeSdk.Ui;

namespace NativeSdk.Ads;

/// <summary>
/// The desktop's ads. A family is filled once set up with ad units while the network is up, and shows as a
/// panel: an interstitial raises shown, clicked and closed; a reward video finishes when it was up for its
/// whole time and is interrupted when closed before; the banner and the native ad are strips.
/// </summary>
internal sealed class DeviceAds(DeviceProfile profile, SdkReceivers events, Func<bool> networkConnected)
{
    public const float InterstitialSeconds = 3;
    public const float RewardSeconds = 5;
    public const float StripSeconds = 5;
    public const float LocalVideoSeconds = 4;
    public const int BannerHeight = 60;
    private const string BannerType = "banner";
    private const string NativeType = "native";

    /// <summary>
    /// Guards the mutable fields below. Methods holding it call others that take it again, which
    /// works because a C# lock can be re-entered by its own thread.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// A key is present only while its family is ready, and its array has at least one unit. Slots
    /// are records compared by value, so the plain and group forms stay apart by their Name alone.
    /// </summary>
    private readonly Dictionary<AdSlot, string[]> filled = [];
    private readonly PanelSlot fullScreen = new();
    private readonly PanelSlot bannerSlot = new();
    private readonly PanelSlot nativeSlot = new();
    /// <summary>
    /// Null until an interstitial has closed, which counts as rested enough for any interval.
    /// </summary>
    private double? lastInterstitialClosed;
    /// <summary>
    /// One count for all interstitial families; it also picks the next ad unit.
    /// </summary>
    private int interstitialsShown;
    private string[]? bannerUnits;
    private bool bannerAtBottom = true;
    private NativeAd? nativeAd;
    private string? localVideo;

    /// <summary>Sets up a family with its ad units and answers fetched, or fetch failed when there are none or no network.</summary>
    public void Fill(AdSlot slot, string[]? adunits)
    {
        // A null array throws, whereas an empty one is answered with fetch failed.
        ArgumentNullException.ThrowIfNull(adunits);
        var units = CheckUnits(adunits, adunits.Length);
        var ok = units.Length > 0 && networkConnected();
        lock (gate)
        {
            if (ok)
            {
                filled[slot] = units;
            }
            else
            {
                // A failed set-up also drops units from an earlier success, so the family can't
                // show until it is filled again.
                filled.Remove(slot);
            }
        }

        AnswerFetch(slot.AdType, ok);
    }

    /// <summary>
    /// With an interval of 0 the time since the last interstitial no longer matters, only
    /// readiness, the free screen and the network.
    /// </summary>
    public int CanShow(AdSlot slot) => CanShowAfter(slot, 0);

    /// <summary>Ready, nothing else full-screen, and at least the given seconds since the last interstitial closed.</summary>
    public int CanShowAfter(AdSlot slot, int intervalSeconds)
    {
        lock (gate)
        {
            // If an interstitial closed at second 100 and the interval is 30, the answer is 0 at
            // second 125 and can be 1 from second 130.
            var rested = lastInterstitialClosed is not { } closed || Time.RealTimeSinceStartup - closed >= intervalSeconds;
            return filled.ContainsKey(slot) && !fullScreen.IsTaken && rested && networkConnected() ? 1 : 0;
        }
    }

    /// <summary>Shows an interstitial and returns its ad unit; the empty text when none can show.</summary>
    public string ShowInterstitial(AdSlot slot, int intervalSeconds = 0)
    {
        string unit;
        lock (gate)
        {
            // Check and claim happen under one lock, so the units can't be removed in between, and
            // the claim comes last so that a failed check leaves the slot free.
            if (CanShowAfter(slot, intervalSeconds) == 0 || !fullScreen.TryClaim())
            {
                return string.Empty;
            }

            var units = filled[slot];
            // Takes the units in turn: with 3 units and a count of 4, unit 1 is used and the count
            // becomes 5. Showing another interstitial family moves the turn on as well.
            unit = units[interstitialsShown++ % units.Length];
        }

        var layout = PanelLayout.Centred(profile, "QVSDK interstitial", $"Test ad · {unit}", InterstitialSeconds, 0.86f, 0.7f) with
        {
            Status = left => left > 0 ? Invariant($"closes by itself in {Math.Ceiling(left)} s") : "tap X to close",
        };
        // The null tag makes the close handler treat this panel as an interstitial and note its
        // closing time.
        fullScreen.Open(layout, profile.HasWindow, panel => WireFullScreen(panel, rewardTag: null));
        return unit;
    }

    /// <summary>Shows a reward video; its tag is the placement, or the ad unit when there is none.</summary>
    public void ShowReward(AdSlot slot, string? placement)
    {
        string tag;
        lock (gate)
        {
            // A refusal is only logged; no event is raised, so a caller waiting for one should ask
            // CanShow first.
            if (CanShow(slot) == 0 || !fullScreen.TryClaim())
            {
                Log.Info($"NativeSdk: no {slot.Name} is ready to show; set it up first, with the network up.");
                return;
            }

            // Only a null placement falls back to the ad unit, and that is the first one, without
            // taking turns.
            tag = placement ?? filled[slot][0];
        }

        var layout = PanelLayout.Centred(profile, "QVSDK reward video", $"Reward video · {tag}", RewardSeconds, 0.86f, 0.7f) with
        {
            CardColour = Color.FromArgb(120, 60, 170),
            Status = left => left > 0 ? Invariant($"reward in {Math.Ceiling(left)} s") : "reward earned: tap X",
        };
        fullScreen.Open(layout, profile.HasWindow, panel => WireFullScreen(panel, tag));
    }

    public int InterstitialIndex()
    {
        lock (gate)
        {
            return interstitialsShown;
        }
    }

    /// <summary>Sets up the banner from the first <paramref name="count"/> ad units.</summary>
    public void FillBanner(string[]? adunits, int count, int isBottom, int isAutoShow)
    {
        ArgumentNullException.ThrowIfNull(adunits);
        var units = CheckUnits(adunits, count);
        var ok = units.Length > 0 && networkConnected();
        lock (gate)
        {
            bannerUnits = ok ? units : null;
            // Kept even when the fetch fails, and read by the next ShowBanner; a strip already on
            // screen does not move.
            bannerAtBottom = isBottom != 0;
        }

        AnswerFetch(BannerType, ok);
        // Comes after the fetch answer, so that event is raised before any from showing the
        // banner.
        if (ok && isAutoShow != 0)
        {
            ShowBanner();
        }
    }

    public int BannerFilled()
    {
        lock (gate)
        {
            return bannerUnits is not null ? 1 : 0;
        }
    }

    public void ShowBanner()
    {
        string unit;
        bool atBottom;
        lock (gate)
        {
            if (bannerUnits is null || !networkConnected())
            {
                unit = string.Empty;
                atBottom = false;
            }
            else if (!bannerSlot.TryClaim())
            {
                // The banner is already up, so the call does nothing and raises no event.
                return;
            }
            else
            {
                (unit, atBottom) = (bannerUnits[0], bannerAtBottom);
            }
        }

        if (unit.Length == 0)
        {
            // Raised after the lock is left, so handlers do not run while the gate is held.
            events.Raise(EventCodes.BannerFailed);
            return;
        }

        var layout = PanelLayout.Strip(profile, "QVSDK banner", $"Banner · {unit}", StripSeconds, BannerHeight, atBottom);
        bannerSlot.Open(layout, profile.HasWindow, panel =>
        {
            panel.Clicked += () => events.Raise(EventCodes.BannerClick);
            events.Raise(EventCodes.BannerShow);
        });
    }

    /// <summary>
    /// Keeps the ad units, so ShowBanner can bring the banner back without a new set-up.
    /// </summary>
    public void HideBanner() => bannerSlot.Vacate();

    public void RemoveBanner()
    {
        lock (gate)
        {
            // Cleared before the strip is taken down, so a ShowBanner arriving in between fails
            // instead of putting the banner back.
            bannerUnits = null;
        }

        bannerSlot.Vacate();
    }

    public void FillNative(string? adunit, int widthPixels, int heightPixels, float scale)
    {
        ArgumentException.ThrowIfNullOrEmpty(adunit);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(widthPixels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(heightPixels);
        // Turns away zero, negative, infinite and NaN scales.
        if (!(scale > 0 && float.IsFinite(scale)))
        {
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "The scale must be a positive number.");
        }

        var ok = networkConnected();
        lock (gate)
        {
            // Without network an earlier ad is dropped too, and HideAndRefreshNative then has
            // nothing to refresh until this is called again.
            nativeAd = ok ? new NativeAd(adunit, widthPixels, heightPixels, scale, Time.RealTimeSinceStartup) : null;
        }

        AnswerFetch(NativeType, ok);
    }

    public int CanShowNative()
    {
        lock (gate)
        {
            return nativeAd is not null && networkConnected() ? 1 : 0;
        }
    }

    public void ShowNative()
    {
        NativeAd? ad;
        lock (gate)
        {
            ad = nativeAd;
            if (ad is null || !nativeSlot.TryClaim())
            {
                return;
            }
        }

        // Each side is capped on its own, so proportions can change: on a screen 1080 wide, a 600
        // x 400 ad at scale 2 becomes 1080 x 800. The card sits centred at the bottom edge.
        var width = Math.Min(ad.Width * ad.Scale, profile.ScreenWidth);
        var height = Math.Min(ad.Height * ad.Scale, profile.ScreenHeight);
        var card = new Rect((profile.ScreenWidth - width) / 2, profile.ScreenHeight - height, width, height);
        var layout = new PanelLayout("QVSDK native ad", card, $"Native ad · {ad.Unit}", StripSeconds) { CardColour = Color.FromArgb(40, 140, 90) };
        nativeSlot.Open(layout, profile.HasWindow, panel => panel.Clicked += () => events.Raise(EventCodes.AdClick));
    }

    public void HideNative() => nativeSlot.Vacate();

    /// <summary>Hides the native ad, and fetches a new one when at least the given seconds have passed since the last fetch.</summary>
    public void HideAndRefreshNative(int intervalSeconds)
    {
        nativeSlot.Vacate();
        NativeAd? ad;
        lock (gate)
        {
            ad = nativeAd;
        }

        // Counted from the fetch, not from the showing: an ad fetched at second 40 with an
        // interval of 30 is only hidden at second 65, but fetched anew at 70. The new ad is not
        // shown by itself.
        if (ad is not null && Time.RealTimeSinceStartup - ad.FetchedAt >= intervalSeconds)
        {
            FillNative(ad.Unit, ad.Width, ad.Height, ad.Scale);
        }
    }

    /// <summary>Takes a video file (a path relative to private storage, or a full one) for <see cref="ShowLocalVideo"/>.</summary>
    public void SetUpLocalVideo(string? path, int width, int height)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        lock (gate)
        {
            // A full path is kept, a relative one is joined to the storage directory. Whether the
            // file exists is asked only when readiness is checked.
            localVideo = Path.GetFullPath(path, profile.StorageDirectory);
        }
    }

    public int LocalVideoReady()
    {
        lock (gate)
        {
            return localVideo is { } path && File.Exists(path) ? 1 : 0;
        }
    }

    /// <summary>Plays the local video as a panel; closing it, or its end, raises video closed.</summary>
    public void ShowLocalVideo()
    {
        string? path;
        lock (gate)
        {
            // The file is checked before the claim, so a missing one does not take the full-screen
            // slot.
            path = LocalVideoReady() == 1 && fullScreen.TryClaim() ? localVideo : null;
        }

        if (path is null)
        {
            Log.Info("NativeSdk: the local video cannot play; set up an existing file first, with nothing else full-screen.");
            return;
        }

        var layout = PanelLayout.Centred(profile, "QVSDK local video", $"Video · {Path.GetFileName(path)}", LocalVideoSeconds, 1f, 0.5f) with
        {
            CardColour = Color.FromArgb(20, 20, 20),
            Status = left => left > 0 ? Invariant($"playing, {Math.Ceiling(left)} s left") : "finished",
        };
        // Raises the same event whether the video ended or was closed early, and leaves the
        // interstitial interval untouched.
        fullScreen.Open(layout, profile.HasWindow, panel => panel.Closed += _ => events.Raise(EventCodes.LocalVideoClosed));
    }

    /// <summary>
    /// Checks only the first count units, so a bad one after them goes unnoticed; callers run it
    /// before changing any state, so a throw leaves the earlier set-up in place.
    /// </summary>
    private static string[] CheckUnits(string[] adunits, int count)
    {
        if (count < 0 || count > adunits.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, $"The count must be between 0 and the {adunits.Length} ad units given.");
        }

        // The range makes a new array, so later changes to the caller's array do not reach the
        // stored units.
        var units = adunits[..count];
        if (Array.Exists(units, string.IsNullOrEmpty))
        {
            throw new ArgumentException("An ad unit is absent or empty.", nameof(adunits));
        }

        return units;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting, so numbers are written the same under any
    /// system language.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The type is shared by the plain, group and sync-group forms, so a listener can't tell from
    /// it which family answered.
    /// </summary>
    private void AnswerFetch(string adType, bool ok) => events.Raise(ok ? EventCodes.FetchSuccess : EventCodes.FetchFailed, adType);

    /// <summary>
    /// Attaches the handlers before raising shown. On closing, the interstitial's time is noted or
    /// the reward's outcome raised first, and hidden comes last, so a handler of hidden already
    /// finds the new closing time.
    /// </summary>
    private void WireFullScreen(DevicePanel panel, string? rewardTag)
    {
        panel.Clicked += () => events.Raise(EventCodes.AdClick);
        panel.Closed += ranItsTime =>
        {
            if (rewardTag is null)
            {
                lock (gate)
                {
                    lastInterstitialClosed = Time.RealTimeSinceStartup;
                }
            }
            else
            {
                events.Raise(ranItsTime ? EventCodes.RewardFinished : EventCodes.RewardInterrupted, rewardTag);
            }

            events.Raise(EventCodes.AdHide);
        };
        events.Raise(EventCodes.AdShow);
    }

    /// <summary>
    /// Never altered once made; a refresh puts a new one in its place, so ShowNative can go on
    /// reading its copy of the reference outside the lock.
    /// </summary>
    private sealed record NativeAd(string Unit, int Width, int Height, float Scale, double FetchedAt);
}
