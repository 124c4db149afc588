using System.Globalization;
using System.Text;
using Engine;
using Engine.Android;
using QUORVEX.HotUpdate;
using QUORVEX.Tools.Wrapper;

namespace PrivacyWebViewTools;

/// <summary>
/// Reports which button of the consent dialog the player chose, read from the stored TCF v2 consent string:
/// the analytics event "gga_GDPR_TCF" with "button" set to "Continue", "Accept All" or "Confirm choice".
/// </summary>
public sealed class GDPRTcfTools : FrameSingleton<GDPRTcfTools>
{
    private const string ClassName = "com.quorvex.GDPRTcf.GDPRTcfTools";
    private const string EventName = "gga_GDPR_TCF";
    private const string ButtonKey = "button";

    // The two lowest bits of the core segment's ConsentScreen field (bits 102 to 107).
    private const int ScreenHighBit = 106;
    private const int ScreenLowBit = 107;
    private const int ContinueScreen = 1;

    // The first special feature, purposes 1 to 10, then the legitimate interests of purposes 2, 3 and 5 to 10.
    private static readonly int[] AcceptAllPositions = [140, .. Enumerable.Range(152, 10), 177, 178, .. Enumerable.Range(180, 6)];

    private static GDPRTcfTools? built;

    private AndroidJavaClass? tcfClass;

    private GDPRTcfTools()
    {
        built = this;
        _ = GetTcfClass();
    }

    /// <summary>Reads the stored consent string, decodes it and reports the button; without a string nothing happens.</summary>
    public void HandleGDPRAbout()
    {
        var tcf = GetTcfString();
        if (string.IsNullOrEmpty(tcf))
        {
            return;
        }

        SendPrivacyEvent(String2Unicode(tcf));
    }

    /// <summary>The consent string the device stored; null or empty when the player has not answered. Off Android it fails.</summary>
    public string GetTcfString() => GetTcfClass()!.CallStatic<string>("getTcfString");

    /// <summary>The core segment (before the first ".") of a consent string as bits, "0" and "1", most significant first.</summary>
    public static string String2Unicode(string source)
    {
        var dot = source.IndexOf('.', StringComparison.Ordinal);
        var core = (dot < 0 ? source : source[..dot]).Replace('_', '/').Replace('-', '+');
        if (core.Length % 4 != 0)
        {
            core = core.PadRight(core.Length + 4 - (core.Length % 4), '=');
        }

        Log.Info("XQW lenth: " + core.Length.ToString(CultureInfo.InvariantCulture) + "sss :" + core);
        var bytes = Convert.FromBase64String(core);
        var bits = new StringBuilder(bytes.Length * 8);
        foreach (var b in bytes)
        {
            bits.Append(Convert.ToString(b, 2).PadLeft(8, '0'));
        }

        var text = bits.ToString();
        Log.Info("XQW UNICODE: " + text);
        return text;
    }

    /// <summary>An analytics event with text properties, to both analytics channels; a value that is JSON travels as JSON.</summary>
    public void SendTGAEvent(string eventStr, string[]? keyProperty, string[]? valueProperty)
    {
        var properties = string.Empty;
        if (keyProperty is not null && valueProperty is not null)
        {
            var json = new HotJsonObject();
            for (var i = 0; i < keyProperty.Length && i < valueProperty.Length; i++)
            {
                json.Set(keyProperty[i], JsonValueText.Read(valueProperty[i]));
            }

            properties = json.ToString();
        }

        QVSDK.TGAEvent(eventStr, properties);
        QVSDK.firebaseEventBatch(eventStr, properties);
    }

    /// <summary>Forgets the cached class handle, so a new run reaches its own device class.</summary>
    internal static void Reset()
    {
        if (built is not null)
        {
            built.tcfClass = null;
        }
    }

    // A bit string too short for a position fails with an index error when that position is read.
    private void SendPrivacyEvent(string bits)
    {
        var screen = (bits[ScreenHighBit] == '1' ? 2 : 0) + (bits[ScreenLowBit] == '1' ? 1 : 0);
        Log.Info("XQW consentScreen : " + screen.ToString(CultureInfo.InvariantCulture));
        if (screen == ContinueScreen)
        {
            Log.Info("XQW Is continue");
            SendTGAEvent(EventName, [ButtonKey], ["Continue"]);
            return;
        }

        var accepted = true;
        foreach (var position in AcceptAllPositions)
        {
            if (bits[position] == '0')
            {
                Log.Info("XQW pos :" + position.ToString(CultureInfo.InvariantCulture));
                accepted = false;
                break;
            }
        }

        SendTGAEvent(EventName, [ButtonKey], [accepted ? "Accept All" : "Confirm choice"]);
        Log.Info("XQW Is Accept All :" + (accepted ? "True" : "False"));
    }

    private AndroidJavaClass? GetTcfClass() => NativeClassAccess.Get(ref tcfClass, ClassName);
}
