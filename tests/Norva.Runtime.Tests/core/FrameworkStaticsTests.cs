/*
 * Changes engine-wide static settings under one headless world, then creates a second and checks
 * that the statics are back at their starting values. The theory runs once with the first world
 * disposed and once with it still current, so the reset has to work on both paths. Dispose closes
 * whichever world is current at the end.
 */
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.Core;

[Collection("EngineLog")]
public sealed class FrameworkStaticsTests : IDisposable
{
    public void Dispose()
    {
        if (World.HasCurrent)
            World.Current.Dispose();
    }

    [Theory]
    [InlineData("shut down")]
    [InlineData("replaced")]
    public void What_one_engine_set_in_the_framework_does_not_reach_the_next(string how)
    {
        World first = World.CreateHeadless();
        DeviceQualitySettings.Shadows = 0;
        DeviceQualitySettings.AntiAliasing = 8;
        DeviceQualitySettings.QualityLevelIndex = 3;
        TGAHelper.Registered = new TGAHelper();
        UIManager.WebUICanvas = new GameObject("web").AddComponent<Canvas>();
        Converter.ScreenDpi = 320f;
        LocalizationLinks.RefreshUIFonts = () => { };

        if (how == "shut down")
            first.Dispose();
        // In the "replaced" case the first world is still current here.
        World.CreateHeadless();

        Assert.Equal(2, DeviceQualitySettings.Shadows);
        Assert.Equal(2, DeviceQualitySettings.AntiAliasing);
        Assert.Equal(-1, DeviceQualitySettings.QualityLevelIndex);
        Assert.Null(TGAHelper.Registered);
        Assert.Null(UIManager.WebUICanvas);
        Assert.Equal(0f, Converter.ScreenDpi);
        Assert.Null(LocalizationLinks.RefreshUIFonts);
    }
}
