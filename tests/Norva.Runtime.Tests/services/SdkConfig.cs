/*
 * Writes the settings that the SDK helpers read straight into the ConfigManager, so a test world
 * needs no configuration files. ServicesBed.Start calls AddTo once the world is running, and a
 * test can call Set afterwards to change a single key. Both go through Add, which stores a text in
 * each typed form. The component must already have its ConfigManager, because neither method
 * creates one.
 */
namespace Norva.Runtime.Tests.Services;

/// <summary>Configuration keys the platform-services helpers read, for beds that load no configuration.</summary>
public static class SdkConfig
{
    /// <summary>
    /// The same AES key and IV go into the GDPR and the KX entries, so overriding them here changes
    /// both. The defaults are 16 characters long, which as ASCII text fits an AES-128 key and one
    /// block. Without a gdprUrl the consent address points at the local machine.
    /// </summary>
    public static void AddTo(ConfigComponent config, string? gdprUrl = null, string aesKey = "0123456789abcdef", string aesIv = "fedcba9876543210")
    {
        ConfigManager manager = config.ConfigManager!;
        Add(manager, "TGALogEnableAndroid", "false");
        Add(manager, "TGAAppIDAndroid", "test-app");
        Add(manager, "TGAServerUrlAndroid", "https://analytics.invalid");
        Add(manager, "TGAModeAndroid", "0");
        Add(manager, "AFLogEnableAndroid", "false");
        Add(manager, "AFDevKey", "dev-key");
        Add(manager, "AFAppIDiOS", "id000");
        Add(manager, "GDPRUrl", gdprUrl ?? "http://127.0.0.1:9/gdpr?");
        Add(manager, "GDPRAppIDAndroid", "42");
        Add(manager, "GDPRAppAesKeyAndroid", aesKey);
        Add(manager, "GDPRAppAesIVAndroid", aesIv);
        Add(manager, "GDPRPrivacyUrlAndroid", "https://norva.example/privacy");
        Add(manager, "CCPAPrivacyUrlAndroid", "javascript:alert(1)");
        Add(manager, "COPPAPrivacyUrlAndroid", "https://norva.example/children");
        Add(manager, "KXAppIDAndroid", "77");
        Add(manager, "KXAppAesKeyAndroid", aesKey);
        Add(manager, "KXAppAesIVAndroid", aesIv);
        Add(manager, "ThirdGoodsListUrl", "");
        Add(manager, "ThirdCreateOrderUrl", "");
        Add(manager, "AdLogEnableAndroid", "false");
        Add(manager, "ApplovinSDKKey", "ad-key");
        Add(manager, "AmazonSDKKeyAndroid", "bid-key");
        Add(manager, "MAXCreativeDebuggerEnabled", "false");
        Add(manager, "MAXMediationDebuggerEnabled", "false");
        Add(manager, "InterAdIDAndroid", "inter-unit");
        Add(manager, "RVAdIDAndroid", "rv-unit");
        Add(manager, "BannerAdIDAndroid", "banner-unit");
        Add(manager, "BannerAdPositionAndroid", "TopCenter");
        Add(manager, "BannerAdIDBigAmazonAndroid", "bid-banner-big");
        Add(manager, "BannerAdIDSmallAmazonAndroid", "bid-banner-small");
        Add(manager, "InterAdIDAmazonAndroid", "bid-inter");
        Add(manager, "RVAdIDAmazonAndroid", "bid-rv");
    }

    /// <summary>Sets one key to the same value in develop and release mode, replacing the value the bed gave it.</summary>
    public static void Set(ConfigComponent config, string name, string text) => Add(config.ConfigManager!, name, text, release: true);

    private static void Add(ConfigManager manager, string name, string text, bool release = false)
    {
        // The old entry goes first, so the name holds what the loop below adds.
        manager.RemoveConfig(name);
        // Set makes two passes and AddTo one. The text "42" is stored as false, 42, 42 and "42",
        // while "true" gives true, 0, 0 and "true". Text that is no number, such as "test-app",
        // yields zeros instead of an error. The invariant culture keeps the point as decimal
        // separator on any machine.
        for (int n = release ? 2 : 1; n > 0; n--)
            manager.AddConfig(name, text == "true", int.TryParse(text, out int i) ? i : 0, float.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out float f) ? f : 0f, text);
    }
}
