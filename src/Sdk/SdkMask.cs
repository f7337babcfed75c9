using System.Text.RegularExpressions;

namespace Strikeline.Sdk;

/// <summary>Hides identifiers and keys in log lines: only their last four characters are shown.</summary>
public static partial class SdkMask
{
    /// <summary>"ca-app-pub-123/4567" → "***************4567"; four characters or fewer are hidden entirely.</summary>
    public static string Mask(string? value)
    {
        if (string.IsNullOrEmpty(value)) return value ?? "";
        if (value.Length <= 4) return new string('*', value.Length);
        return new string('*', value.Length - 4) + value[^4..];
    }

    /// <summary>A document's text with the string values of identifier and key members masked, everything else as it was.</summary>
    public static string MaskDocument(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        return SecretMember().Replace(text, m => m.Groups[1].Value + Mask(m.Groups[2].Value) + "\"");
    }

    // "SomeID": "value" for the identifier and key members of the ad and analytics documents
    [GeneratedRegex("(\"(?:AdmobAppID|AdmobBannerID|AdmobInterstitialID|AdmobRewardedID|UnityAppID|FBBannerID|FBInterID|FBRewardedID|ISAPPID|AppLovinSDKKey|VungleAppID|MopubBannerID|MopubInterstitialID|MopubRewardedID|FlurryID|OneSignalID)\"\\s*:\\s*\")((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex SecretMember();
}
