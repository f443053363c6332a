/*
 * Checks when a TextLocalizing component asks the script callback for its text and writes the
 * answer to the text elements beside it. AddLabel builds an object with both kinds of element, and
 * BindScripts installs a callback that logs each key in m_Asked and answers with key and language.
 * A new label and a language change take effect in the next World step, while a new key on a
 * running label acts at once. The length of m_Asked therefore counts refreshes.
 */
using Norva.Engine;
using Language = Norva.Runtime.Definitions.Language;

namespace Norva.Runtime.Tests.Localization;

public sealed class TextLocalizingTests : LocalizationTest
{
    private readonly List<string> m_Asked = new();

    private (TextLocalizing Localizing, FakeText Legacy, FakeText Sdf) AddLabel(string key)
    {
        // Both elements sit on one object and start from the same placeholder, so a test can tell
        // an untouched text from a refreshed one.
        var go = new GameObject("Label");
        var legacy = go.AddComponent<FakeText>();
        var sdf = go.AddComponent<FakeText>();
        sdf.SignedDistanceField = true;
        legacy.text = sdf.text = "placeholder";
        var localizing = go.AddComponent<TextLocalizing>();
        localizing.LocalizingKeyName = key;
        return (localizing, legacy, sdf);
    }

    /// <summary>
    /// The language name is read when the callback runs, not when it is bound, so an answer such as
    /// "Title@French" shows which language was current at the refresh.
    /// </summary>
    private void BindScripts(LocalizationComponent localization) =>
        LocalizationLinks.LocalizingCallback = key =>
        {
            m_Asked.Add(key);
            return key + "@" + localization.LanguageName;
        };

    [Fact]
    public void A_language_change_reaches_the_text_with_the_value_from_the_scripts()
    {
        var localization = StartServices();
        var (localizing, legacy, sdf) = AddLabel("Title");
        BindScripts(localization);
        Assert.Equal("placeholder", legacy.text);

        World.Current.Step();
        Assert.Equal("Title@Unspecified", legacy.text);
        Assert.Equal("Title@Unspecified", sdf.text);

        localization.SetLanguage(Language.French, launchSet: true);
        // The change is not seen until the next step, so the old text still stands here.
        Assert.Equal("Title@Unspecified", legacy.text);
        World.Current.Step();
        Assert.Equal("Title@French", legacy.text);
        Assert.Equal("Title@French", sdf.text);
        Assert.Equal("Title@French", localizing.LocalizingValue);
        // Two refreshes, two questions: one answer serves both text elements.
        Assert.Equal(["Title", "Title"], m_Asked);
    }

    [Fact]
    public void A_refresh_from_another_sender_is_ignored()
    {
        var localization = StartServices();
        var (_, legacy, _) = AddLabel("Title");
        BindScripts(localization);
        World.Current.Step();
        localization.InitCurLanguage();

        LocalizationLinks.RefreshEvent.Fire(new GameObject("Stranger"));
        World.Current.Step();
        Assert.Equal("Title@Unspecified", legacy.text);
        // The single entry comes from the label's first frame. Counting matters here, as a refresh
        // that wrote the same text again would pass the text check.
        Assert.Single(m_Asked);
    }

    [Fact]
    public void A_new_key_refreshes_at_once_and_the_same_key_does_nothing()
    {
        var localization = StartServices();
        var (localizing, legacy, _) = AddLabel("A");
        BindScripts(localization);
        World.Current.Step();
        // Setting the same key asks nothing, which is why m_Asked holds only "A" and "B". No step
        // follows, so the value for "B" must have been written inside the setter.
        localizing.LocalizingKeyName = "A";
        localizing.LocalizingKeyName = "B";
        Assert.Equal("B@Unspecified", legacy.text);
        Assert.Equal(["A", "B"], m_Asked);
    }

    [Fact]
    public void Without_a_key_or_without_the_scripts_the_text_is_left_alone()
    {
        var localization = StartServices();
        // This label goes through its first frame with no callback bound; it keeps its
        // placeholder, yet the later language change still reaches it.
        var (_, unbound, _) = AddLabel("Title");
        World.Current.Step();
        Assert.Equal("placeholder", unbound.text);
        Assert.Null(unbound.GetComponent<TextLocalizing>()!.LocalizingValue);

        var (_, keyless, _) = AddLabel("");
        BindScripts(localization);
        World.Current.Step();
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
        BindScripts(localization);
        World.Current.Step();
        Norva.Engine.Object.Destroy(localizing.gameObject);
        // This step lets the destruction take effect before the language changes. The only
        // question logged is then the one from the first frame.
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
}
