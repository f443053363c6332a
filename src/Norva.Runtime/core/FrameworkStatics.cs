using System.Runtime.CompilerServices;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The framework's process-wide state, reset with the engine's: nothing one engine set (quality
/// settings, the analytics helper, the web canvas, the screen's DPI, the font refresh hook) reaches the next.</summary>
internal static class FrameworkStatics
{
#pragma warning disable CA2255 // The engine must know the reset before any engine of this process ends.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => World.AddStaticsReset(Reset);

    internal static void Reset()
    {
        DeviceQualitySettings.Reset();
        TGAHelper.Registered = null;
        UIManager.WebUICanvas = null;
        Converter.ScreenDpi = 0f;
        LocalizationLinks.RefreshUIFonts = null;
    }
}
