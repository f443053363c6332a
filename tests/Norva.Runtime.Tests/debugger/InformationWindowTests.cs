/*
 * Checks the text that the debugger's information windows show. The theories feed fixed values to
 * the static formatting methods, while the facts collect whole windows through Rows and check row
 * counts, names and selected values. Sensors and quality settings are static, so those tests
 * change them and then read them back through the windows.
 */
using Norva.Engine;
using Norva.Runtime.Tests.Core;

namespace Norva.Runtime.Tests.Debugger;

public sealed class InformationWindowTests : FrameworkTest
{
    /// <summary>
    /// ToDictionary throws on a repeated key, so a window listing two rows under one name fails
    /// here, and the counts below are of distinct names.
    /// </summary>
    private static Dictionary<string, string> Rows(InformationWindowBase window)
    {
        var rows = new List<KeyValuePair<string, string>>();
        window.GetRows(rows);
        return rows.ToDictionary(r => r.Key, r => r.Value);
    }

    /// <summary>
    /// A negative level means that no reading is available; otherwise the fraction is multiplied by
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(-1f, "Unavailable")]
    [InlineData(0.5f, "50 %")]
    [InlineData(1f, "100 %")]
    public void The_battery_level_reads_as_a_whole_percentage_or_unavailable(float level, string text)
        => Assert.Equal(text, SystemInformationWindow.BatteryLevelText(level));

    /// <summary>
    /// 960 px at 96 dpi is 960 / 96 = 10 in, and 10 * 2.54 = 25.40 cm. A zero or negative dpi falls
    /// back to 96, while a positive one is used as given: 480 / 240 = 2 in.
    /// </summary>
    [Theory]
    [InlineData(960, 0f, "960 px / 10.00 in / 25.40 cm")]
    [InlineData(960, -3f, "960 px / 10.00 in / 25.40 cm")]
    [InlineData(480, 240f, "480 px / 2.00 in / 5.08 cm")]
    public void A_screen_size_reads_in_pixels_inches_and_centimetres_with_96_dpi_when_none_is_known(int pixels, float dpi, string text)
        => Assert.Equal(text, ScreenInformationWindow.SizeText(pixels, dpi));

    /// <summary>
    /// Zero and below count as paused, values between 0 and 1 as slower, exactly 1 as normal and
    /// anything above as faster.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 [Pause]")]
    [InlineData(-1f, "-1 [Pause]")]
    [InlineData(0.5f, "0.5 [Slower]")]
    [InlineData(1f, "1 [Normal]")]
    [InlineData(2f, "2 [Faster]")]
    public void The_time_scale_reads_with_its_word(float scale, string text) => Assert.Equal(text, TimeInformationWindow.TimeScaleText(scale));

    /// <summary>
    /// -2 and -1 are special settings with words of their own; 30 is an ordinary timeout and is
    /// shown as the bare number.
    /// </summary>
    [Theory]
    [InlineData(-2, "System Setting")]
    [InlineData(-1, "Never Sleep")]
    [InlineData(30, "30")]
    public void The_sleep_timeout_reads_as_its_setting(int timeout, string text) => Assert.Equal(text, ScreenInformationWindow.SleepTimeoutText(timeout));

    [Fact]
    public void The_windows_list_their_rows_in_order_with_their_formats()
    {
        Dictionary<string, string> system = Rows(new SystemInformationWindow());
        // Relies on a dictionary that has had no removals listing its keys in the order they were
        // added.
        Assert.Equal("Device Unique ID", system.Keys.First());
        Assert.Equal(17, system.Count);
        Assert.Matches(@"^\d+ MHz$", system["Processor Frequency"]);
        Assert.Matches(@"^\d+ MB$", system["System Memory Size"]);
        Assert.Equal("Unavailable", system["Battery Level"]);
        Assert.Equal("False", system["Supports Vibration"]);

        // The level packs major and minor into one number, so 45 reads as 4.5.
        Assert.Equal("Shader Model 4.5", GraphicsInformationWindow.ShaderLevelText(45));
        Dictionary<string, string> graphics = Rows(new GraphicsInformationWindow());
        Assert.Equal(46, graphics.Count);
        Assert.Equal("0", graphics["Supports Texture Wrap Mirror Once"]);
        Assert.Equal("False", graphics["Supports Compute Shader"]);

        Dictionary<string, string> env = Rows(new EnvironmentInformationWindow());
        Assert.Equal("1.1.0", env["Norva Version"]);
        Assert.Equal(24, env.Count);

        Dictionary<string, string> screen = Rows(new ScreenInformationWindow());
        Assert.Equal("540 x 960 @ 60Hz", screen["Current Resolution"]);
        Assert.Equal("96.00", screen["Screen DPI"]);

        Assert.Equal("", Rows(new InputTouchInformationWindow())["Touches"]);
        Assert.Equal(5, Rows(new PathInformationWindow()).Count);
        Assert.Equal(13, Rows(new ProfilerInformationWindow()).Count);
        // The amount differs from run to run, so only its form is checked: digits, optionally two
        // decimals, then a unit.
        Assert.Matches(@"^\d+(\.\d\d)? (B|KB|MB|GB)$", Rows(new ProfilerInformationWindow())["Total Allocated Memory"]);
    }

    [Fact]
    public void The_sensor_windows_show_their_readings_only_while_on()
    {
        Assert.Equal(["Is Enabled By User", "Status"], Rows(new InputLocationInformationWindow()).Keys);
        // The single row must be checked before the gyroscope is switched on, because the switch
        // is shared by all windows and the next one already lists seven rows.
        Assert.Equal(["Enabled"], Rows(new InputGyroscopeInformationWindow()).Keys);
        Sensors.gyro.enabled = true;
        Assert.Equal(7, Rows(new InputGyroscopeInformationWindow()).Count);
        Sensors.compass.enabled = true;
        Assert.Equal(6, Rows(new InputCompassInformationWindow()).Count);
        // A desktop's location service fails to start, so it still shows only the two rows.
        Sensors.location.Start();
        Assert.Equal("Failed", Rows(new InputLocationInformationWindow())["Status"]);
        // A started but failed service adds no reading rows, so the count stays at the two seen at
        // the beginning.
        Assert.Equal(2, Rows(new InputLocationInformationWindow()).Count);
    }

    [Fact]
    public void Choosing_a_quality_level_applies_its_settings()
    {
        QualityInformationWindow.SetQualityLevel((int)QualityLevel.Low);
        Assert.Equal((int)QualityLevel.Low, QualityInformationWindow.CurrentLevel);
        Assert.Equal(2, DeviceQualitySettings.PixelLightCount);
        // 99 is not a known level, so the call changes nothing and Low stays in force.
        QualityInformationWindow.SetQualityLevel(99);
        Assert.Equal((int)QualityLevel.Low, QualityInformationWindow.CurrentLevel);
        // The level is static and outlives this test, so it is left at High for whatever runs
        // next.
        QualityInformationWindow.SetQualityLevel((int)QualityLevel.High);
    }
}
