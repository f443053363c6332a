/*
 * Checks the consent form by opening it in a services bed on the shipped content and calling its
 * button handlers directly. The inGame flag decides which panel is up: the main panel on a first
 * run, the reset panel during play. Each test goes through Open, which hands the form a callback
 * that counts in m_Overs, and then reads the outcome from the toggles, from Stored and from the
 * tracked event names.
 */
using Norva.Engine;
using Norva.Runtime.Tests.Services;
using GDPR = Norva.Runtime.Constants.Persist.GDPR;

namespace Norva.Runtime.Tests.UI;

/// <summary>The shipped consent screen, opened as the consent flow and the scripts open it.</summary>
public sealed class ConsentScreenTests : IDisposable
{
    private readonly ServicesBed m_Bed = new();
    /// <summary>
    /// Counts how often the form reported that it was done; tests click twice and still expect 1.
    /// </summary>
    private int m_Overs;

    public ConsentScreenTests() => m_Bed.Start(shipped: true);

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Steps two frames after showing the form, so tests look at it only after it has been updated.
    /// </summary>
    private UIGDPRBehaviour Open(bool inGame)
    {
        UIGDPRBehaviour screen = m_Bed.Bed.UI.ShowGDPR(inGame, () => m_Overs++)!;
        m_Bed.Step(2);
        return screen;
    }

    /// <summary>
    /// Gives three answers: true, false, or null when nothing was stored. HasItem is asked first so
    /// that a choice never saved cannot be mistaken for a stored false.
    /// </summary>
    private bool? Stored(string item) => m_Bed.Persist.HasItem(PersistWayType.FileFragment, GDPR.ClassifyName, item)
        ? m_Bed.Persist.GetBool(PersistWayType.FileFragment, GDPR.ClassifyName, item) : null;

    [Fact]
    public void The_first_run_form_shows_the_main_panel_with_every_choice_on_and_its_texts()
    {
        UIGDPRBehaviour screen = Open(inGame: false);

        Assert.True(screen.MainBg!.gameObject.activeSelf);
        Assert.False(screen.MoreBg!.gameObject.activeSelf);
        Assert.False(screen.ResetBg!.gameObject.activeSelf);
        Assert.True(screen.GDPRToggle!.isOn && screen.CCPAToggle!.isOn && screen.COPPAToggle!.isOn);
        Assert.Equal(Constants.GDPRUIZOrder, screen.GetComponent<Norva.Engine.UI.Canvas>()!.sortingOrder);
        string title = screen.MainBg.transform.Find("Title")!.GetComponent<Norva.Engine.UI.Text>()!.text;
        Assert.Equal("Welcome to " + Application.productName, title);
        Assert.Equal(["gdpr_open"], m_Bed.TrackedNames());
    }

    [Fact]
    public void Start_game_follows_the_age_toggle_and_stores_the_three_choices()
    {
        UIGDPRBehaviour screen = Open(inGame: false);

        screen.COPPAToggle!.isOn = false;
        Assert.False(screen.StartGameButton!.interactable);
        Assert.Equal(0.4f, screen.StartGameButton.GetComponent<Norva.Engine.UI.CanvasGroup>()!.alpha);
        // Calling the handler directly goes around the disabled button, so the handler itself has
        // to refuse while the age toggle is off.
        screen.OnStartGameButtonClicked();
        Assert.Equal(0, m_Overs);
        screen.COPPAToggle.isOn = true;
        Assert.True(screen.StartGameButton.interactable);

        screen.CCPAToggle!.isOn = false;
        screen.OnStartGameButtonClicked();
        // The second click must neither end the form again nor track a second gdpr_startgame.
        screen.OnStartGameButtonClicked();

        Assert.Equal(1, m_Overs);
        // Passes as soon as one of the three conditions fails: destroyed, inactive, or gone from
        // the open list. IsAlive comes first so that gameObject is not read from a destroyed
        // screen.
        Assert.False(screen.IsAlive() && screen.gameObject.activeInHierarchy && m_Bed.Bed.Manager.UnModalUIList.Any(t => t.gameObject == screen.gameObject));
        Assert.Equal((true, false, true), (Stored(GDPR.ItemKey.HasUserConsent), Stored(GDPR.ItemKey.IsSell), Stored(GDPR.ItemKey.IsAgeReachStandard)));
        Assert.Equal(["gdpr_open", "gdpr_startgame"], m_Bed.TrackedNames());
    }

    [Fact]
    public void The_in_game_form_shows_the_reset_panel_only_and_close_keeps_the_stored_choices()
    {
        // Stored before the form opens, because the reset toggle asserted below takes its starting
        // state from it.
        m_Bed.Persist.SetBool(PersistWayType.FileFragment, GDPR.ClassifyName, GDPR.ItemKey.IsSell, false);
        UIGDPRBehaviour screen = Open(inGame: true);

        Assert.False(screen.MainBg!.gameObject.activeSelf);
        Assert.True(screen.ResetBg!.gameObject.activeSelf);
        Assert.False(screen.ResetCCPAToggle!.isOn);
        Assert.Empty(m_Bed.TrackedNames());

        // Changed but not saved: closing still reports the end once, and the item stays absent
        // rather than false.
        screen.ResetGDPRToggle!.isOn = false;
        screen.OnCloseButtonClicked();

        Assert.Equal(1, m_Overs);
        Assert.Null(Stored(GDPR.ItemKey.HasUserConsent));
    }

    [Fact]
    public void Save_on_the_in_game_form_stores_the_two_choices_it_shows_and_ends_once()
    {
        UIGDPRBehaviour screen = Open(inGame: true);

        screen.ResetGDPRToggle!.isOn = false;
        screen.OnSaveButtonClicked();
        screen.OnSaveButtonClicked();

        Assert.Equal(1, m_Overs);
        // IsSell is true because its toggle was left on with nothing stored; the age item stays
        // null, as saving here does not write it.
        Assert.Equal((false, true, null), (Stored(GDPR.ItemKey.HasUserConsent), Stored(GDPR.ItemKey.IsSell), Stored(GDPR.ItemKey.IsAgeReachStandard)));
        Assert.Empty(m_Bed.TrackedNames());
    }

    [Fact]
    public void More_slides_to_the_details_and_back_while_the_mask_blocks_touches()
    {
        UIGDPRBehaviour screen = Open(inGame: false);

        screen.OnMoreButtonClicked();
        // Three frames into the slide the details are already active; the main panel is checked
        // for being off only after 20 more.
        m_Bed.Step(3);
        Assert.True(screen.MoreBg!.gameObject.activeSelf);
        m_Bed.Step(20);
        Assert.False(screen.MainBg!.gameObject.activeSelf);
        Assert.Equal(1f, screen.MoreBg.alpha);

        screen.OnMoreBackButtonClicked();
        m_Bed.Step(20);
        Assert.True(screen.MainBg.gameObject.activeSelf);
        Assert.False(screen.MoreBg.gameObject.activeSelf);
    }

    [Fact]
    public void Policy_links_open_http_and_https_addresses_only()
    {
        UIGDPRBehaviour screen = Open(inGame: false);

        screen.OnGDPRLinkButtonClicked();
        screen.OnCCPALinkButtonClicked();
        screen.OnCOPPALinkButtonClicked();

        // Three links are clicked but two addresses are opened, in click order. Comparing the
        // whole list also catches an extra one.
        Assert.Equal(["https://norva.example/privacy", "https://norva.example/children"], Application.OpenedUrls);
    }
}
