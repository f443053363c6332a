/*
 * Triggers events from the permission request, the consent screen and the AES decoder, then looks
 * up each name, key and value kind in the catalogue. It guards against an event or key being added
 * in the code but not in the catalogue.
 */
using Norva.Runtime.Tests.UI;

namespace Norva.Runtime.Tests.Services;

/// <summary>What the framework sends matches the catalogue: known names, known keys, each value of its kind.</summary>
public sealed class EventCatalogueTests : IDisposable
{
    private readonly ServicesBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    [Fact]
    public void The_events_of_the_permission_request_the_consent_screen_and_a_bad_codec_input_match_the_catalogue()
    {
        m_Bed.Start(shipped: true);
        var permission = (PermissionPlatformStandIn)m_Bed.SDK.PermissionHelper!.Platform;
        // Set before Init, because Android asks for the notification permission at run time from
        // API level 33.
        permission.SdkInt = 33;
        m_Bed.SDK.PermissionHelper.Init();
        m_Bed.StepUntil(() => m_Bed.TrackedNames().Contains(TGAEvents.PostNotifyClick));
        UIGDPRBehaviour screen = m_Bed.Bed.UI.ShowGDPR(false, null)!;
        m_Bed.Step(2);
        screen.OnStartGameButtonClicked();
        // "%%" is not valid Base64, so decoding fails and the failure itself is tracked.
        AESEncrypt.DecodeFromBase64("%%", null, null, "test");

        TrackedEvent[] sent = m_Bed.Analytics.Events.ToArray();
        // The fixed count keeps the loop from passing on a list that is empty or lacks one of the
        // sources.
        Assert.Equal(5, sent.Length);
        foreach (TrackedEvent e in sent)
        {
            Assert.True(TGAEvents.Catalogue.TryGetValue(e.EventName, out TGAEvents.CatalogueEntry? entry), e.EventName);
            foreach (KeyValuePair<string, object?> p in e.Properties ?? new Dictionary<string, object?>())
            {
                Assert.True(entry!.Keys.TryGetValue(p.Key, out TGAValueKind kind), e.EventName + "." + p.Key);
                Assert.True(TGAEvents.IsOfKind(p.Value, kind), e.EventName + "." + p.Key);
            }
        }
    }
}
