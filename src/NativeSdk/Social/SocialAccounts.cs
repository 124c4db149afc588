using System.Security.Cryptography;
using System.Text;
using NativeSdk.Device;
using NativeSdk.Events;
using NativeSdk.Ui;

namespace NativeSdk.Social;

/// <summary>
/// The social sign-ins. Signing in asks for a name in a dialog and answers success or failure; the account is
/// remembered across runs until signed out. Sharing, inviting and friends answer by whether one is signed in.
/// </summary>
internal sealed class SocialAccounts
{
    private readonly DeviceProfile profile;
    private readonly DeviceState state;
    private readonly SdkReceivers events;
    private readonly DeviceFacts facts;
    private readonly PanelSlot dialog = new();

    public SocialAccounts(DeviceProfile profile, DeviceState state, SdkReceivers events, DeviceFacts facts)
    {
        this.profile = profile;
        this.state = state;
        this.events = events;
        this.facts = facts;
        foreach (var provider in Provider.All)
        {
            if (provider.StartsSignedIn(profile) is { } signedIn)
            {
                state.Change(s => provider.Set(s, signedIn ? provider.Account(s) ?? Account(provider, OfferedName) : null));
            }
        }
    }

    private string OfferedName => profile.PlayerName ?? Environment.UserName;

    public int IsSignedIn(Provider provider) => state.Read(provider.Account) is null ? 0 : 1;

    public string UserId(Provider provider) => state.Read(provider.Account)?.Id ?? string.Empty;

    public string UserName(Provider provider) => state.Read(provider.Account)?.Name ?? string.Empty;

    /// <summary>Signs in through the dialog; already signed in answers success at once, no network or a busy dialog failure.</summary>
    public void SignIn(Provider provider)
    {
        if (IsSignedIn(provider) == 1)
        {
            events.Raise(provider.SuccessCode);
            return;
        }

        if (!facts.NetworkConnected || !dialog.TryClaim())
        {
            events.Raise(provider.FailureCode);
            return;
        }

        LoginDialog.Ask(profile, dialog, provider.Name, OfferedName, name =>
        {
            if (name is null)
            {
                events.Raise(provider.FailureCode);
                return;
            }

            state.Change(s => provider.Set(s, Account(provider, name)));
            events.Raise(provider.SuccessCode);
        });
    }

    public void SignOut(Provider provider) => state.Change(s => provider.Set(s, null));

    /// <summary>A request that needs the Facebook account: success when signed in and online, else failure.</summary>
    public void AnswerIfSignedIn(int success, int failure, string successText = "")
    {
        if (IsSignedIn(Provider.Facebook) == 1 && facts.NetworkConnected)
        {
            events.Raise(success, successText);
        }
        else
        {
            events.Raise(failure);
        }
    }

    // The same name gives the same account on every device, as a real account would.
    private static SignedIn Account(Provider provider, string name) =>
        new(provider.IdPrefix + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..16], name);
}

/// <summary>A social sign-in service: its events and where its account is remembered.</summary>
internal sealed record Provider(string Name, string IdPrefix, int SuccessCode, int FailureCode, Func<StateData, SignedIn?> Account, Action<StateData, SignedIn?> Set, Func<DeviceProfile, bool?> StartsSignedIn)
{
    public static readonly Provider Facebook = new(
        "Facebook", "fb-", EventCodes.FacebookLoginSuccess, EventCodes.FacebookLoginFailed, s => s.Facebook, (s, a) => s.Facebook = a, p => p.FacebookLoggedIn);

    public static readonly Provider Google = new(
        "Google", "g-", EventCodes.GoogleLoginSuccess, EventCodes.GoogleLoginFailed, s => s.Google, (s, a) => s.Google = a, p => p.GoogleLoggedIn);

    public static readonly Provider[] All = [Facebook, Google];
}
