namespace Norva.Runtime.Tests.Services;

/// <summary>Configuration keys the platform-services helpers read, for beds that load no configuration.</summary>
public static class SdkConfig
{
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
    }

    private static void Add(ConfigManager manager, string name, string text)
    {
        manager.RemoveConfig(name);
        manager.AddConfig(name, text == "true", int.TryParse(text, out int i) ? i : 0, float.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out float f) ? f : 0f, text);
    }
}
