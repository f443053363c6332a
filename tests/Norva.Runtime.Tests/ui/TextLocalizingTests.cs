/*
 * Drives a TextLocalizing component that sits beside a legacy Text and an SdfText, and checks when
 * the script callback's answer replaces their placeholder. Tests call StartServices first, then
 * AddLabel to build the object and BindScripts to install a callback that answers with key and
 * language and notes the key in m_Asked. A first refresh or a language change reaches the label in
 * the next World.Current.Step, while a new key on a label that has been through a step takes
 * effect at once.
 */
using Norva.Engine;
using Norva.Engine.UI;
using Language = Norva.Runtime.Definitions.Language;

namespace Norva.Runtime.Tests.UI;

public sealed class TextLocalizingTests : LocalizationTest
{
    /// <summary>
    /// The Lua callback adds to this same list through the global asked, so its length is the
    /// number of times the scripts were called.
    /// </summary>
    private readonly List<string> m_Asked = new();

    /// <summary>
    /// The known text is set before TextLocalizing is added, so a label that was not refreshed
    /// still reads placeholder.
    /// </summary>
    private static (TextLocalizing Localizing, Text Legacy, SdfText Sdf) AddLabel(string key)
    {
        var go = GameObject.CreateWithRectTransform("Label");
        var legacy = go.AddComponent<Text>();
        var sdf = go.AddComponent<SdfText>();
        legacy.text = sdf.text = "placeholder";
        var localizing = go.AddComponent<TextLocalizing>();
        localizing.LocalizingKeyName = key;
        return (localizing, legacy, sdf);
    }

    /// <summary>Scripts whose localizing callback answers "key@language" and records each key asked.</summary>
    private void BindScripts()
    {
        StartScripts("""
            framework_ui_localizing_callback = function(key)
              asked:Add(key)
              return key .. '@' .. Root.Localization.LanguageName
            end
            """);
        // Set after the entry script has run, which is early enough: the callback looks the global
        // up only when it is called.
        Lua.Env!["asked"] = m_Asked;
    }

    [Fact]
    public void A_language_change_reaches_the_text_with_the_value_from_the_scripts()
    {
        var localization = StartServices();
        var (localizing, legacy, sdf) = AddLabel("Title");
        BindScripts();
        Assert.Equal("placeholder", legacy.text);

        World.Current.Step();
        Assert.Equal("Title@Unspecified", legacy.text);
        Assert.Equal("Title@Unspecified", sdf.text);

        localization.SetLanguage(Language.French, launchSet: true);
        // The change has been made but not yet delivered, so the old text stands until the next
        // step.
        Assert.Equal("Title@Unspecified", legacy.text);
        World.Current.Step();
        Assert.Equal("Title@French", legacy.text);
        Assert.Equal("Title@French", sdf.text);
        Assert.Equal("Title@French", localizing.LocalizingValue);
        // Two refreshes make two requests although two text components are filled: the answer is
        // fetched once and written to both.
        Assert.Equal(["Title", "Title"], m_Asked);
    }

    [Fact]
    public void A_refresh_from_another_sender_is_ignored()
    {
        var localization = StartServices();
        var (_, legacy, _) = AddLabel("Title");
        BindScripts();
        World.Current.Step();
        localization.InitCurLanguage();

        // The sender is an unrelated object. The single entry in m_Asked comes from the first
        // step, so the event was dropped before the scripts were asked.
        Root.Event!.Fire(new GameObject("Stranger"), EventCmd.TextLocalizingRefresh);
        World.Current.Step();
        Assert.Equal("Title@Unspecified", legacy.text);
        Assert.Single(m_Asked);
    }

    [Fact]
    public void A_new_key_refreshes_at_once_and_the_same_key_does_nothing()
    {
        var localization = StartServices();
        var (localizing, legacy, _) = AddLabel("A");
        BindScripts();
        World.Current.Step();
        // Assigning A again adds no entry to m_Asked, while B is asked for and shown inside the
        // setter, with no step in between.
        localizing.LocalizingKeyName = "A";
        localizing.LocalizingKeyName = "B";
        Assert.Equal("B@Unspecified", legacy.text);
        Assert.Equal(["A", "B"], m_Asked);
    }

    [Fact]
    public void Without_a_key_or_without_the_scripts_the_text_is_left_alone()
    {
        var localization = StartServices();
        var (_, unbound, _) = AddLabel("Title");
        // With no scripts started there is no callback to ask, so the text stays and
        // LocalizingValue remains null.
        World.Current.Step();
        Assert.Equal("placeholder", unbound.text);
        Assert.Null(unbound.GetComponent<TextLocalizing>()!.LocalizingValue);

        var (_, keyless, _) = AddLabel("");
        BindScripts();
        World.Current.Step();
        // The label that missed its first refresh catches up with this change, while the empty key
        // still leaves its text alone.
        localization.SetLanguage(Language.English, true);
        World.Current.Step();
        Assert.Equal("placeholder", keyless.text);
        Assert.Equal("Title@English", unbound.text);
    }

    [Fact]
    public void A_destroyed_text_is_no_longer_refreshed()
    {
        var localization = StartServices();
        var (localizing, _, _) = AddLabel("Title");
        BindScripts();
        World.Current.Step();
        Norva.Engine.Object.Destroy(localizing.gameObject);
        // Lets the destruction complete before the language changes. The one entry in m_Asked
        // dates from the step before Destroy.
        World.Current.Step();
        localization.SetLanguage(Language.German, false);
        World.Current.Step();
        Assert.Single(m_Asked);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_font_swap_can_record_the_language_a_text_carries()
    {
        StartServices();
        var (localizing, _, _) = AddLabel("Title");
        Assert.Equal(Language.Unspecified, localizing.Language);
        localizing.Language = Language.ChineseSimplified;
        Assert.Equal(Language.ChineseSimplified, localizing.Language);
        Assert.Equal("", localizing.LocalizingFontMark);
    }
    [Fact]
    public void A_failing_script_callback_is_logged_and_leaves_only_its_own_text_alone()
    {
        var localization = StartServices();
        var (_, bad, _) = AddLabel("Bad");
        var (_, good, _) = AddLabel("Good");
        // The text callback fails for Bad only, and the table function fails on every call. Bad is
        // created before Good, so an error that escaped could keep Good from its text.
        StartScripts("""
            framework_ui_localizing_callback = function(key)
              if key == 'Bad' then error('no text for ' .. key) end
              return key .. '!'
            end
            __RELATE_LOCALIZATION_TABLE_DATA = function() error('tables broken') end
            """);
        World.Current.Step();
        Assert.Equal("placeholder", bad.text);
        Assert.Equal("Good!", good.text);

        // This callback's answer does not contain the language, so the text is spoiled by hand:
        // only a second refresh can bring Good! back.
        good.text = "stale";
        localization.SetLanguage(Language.English, true);
        World.Current.Step();
        Assert.Equal("Good!", good.text);
        Assert.Contains(Errors, e => e.Contains("no text for Bad", StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.Contains("tables broken", StringComparison.Ordinal));
    }
}
