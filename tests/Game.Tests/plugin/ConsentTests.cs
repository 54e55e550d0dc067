/*
 * Walks through the consent dialog as a player would and checks what it stores, which advert
 * choice stays on and when the privacy page opens. Panels.Home sets up a world, optionally with
 * settings such as the privacy address, and Panels.Play runs short scripts of taps and waits.
 * Agreement is kept in the world's settings, so a dialog opened later in the same world shows it.
 */
using NimbraPlugin.UI.ConsentDemo;
using NimbraPlugin.UI.Parentalgate;
using Platform.MobileServices;

namespace Game.Tests.plugin;

/// <summary>The consent dialog: the agreement stored, ads without personalisation, one choice on, the gated privacy link.</summary>
public class ConsentTests
{
    [Fact]
    public void Confirming_stores_the_agreement_revokes_ad_consent_runs_the_action_and_a_new_copy_shows_it_agreed()
    {
        using var t = Panels.Home((NimbraPlugin.NimbraPluginConfig.Keys.PrivacyUrl, "https://example.org/privacy"));
        int ran = 0;
        Panels.UI.showConsentDialog(() => ran++);
        t.Frames(2);
        var dialog = t.World.FindObjectOfType<ConsentDialog>()!;
        Assert.False(dialog.privacyPolicy!.IsOn);
        Assert.False(ConsentDialog.IsConsentAgreed);

        Panels.Play(t, "tap Confirm\nframes 2");
        Assert.True(t.World.Settings.HasKey(ConsentDialog.CONSENT_AGREEMENT));
        Assert.True(ConsentDialog.IsConsentAgreed);
        Assert.Equal(ConsentStatus.Revoked, RuntimeManager.Of(t.World).Advertising.DataPrivacyConsent);
        Assert.Equal(1, ran);
        // Confirming hides the dialog within two frames but destroys it only later, so the two
        // states are checked apart, with the wait of 1.1 between them.
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.False(dialog.IsDestroyed);
        Panels.Play(t, "wait 1.1");
        Assert.True(dialog.IsDestroyed);

        Panels.UI.showConsentDialog(null);
        t.Frames(2);
        // This is a new dialog, the first being destroyed, so its ticked box can only come from
        // what was stored.
        Assert.True(t.World.FindObjectOfType<ConsentDialog>()!.privacyPolicy!.IsOn);
        Assert.Empty(t.World.Urls.Opened);
    }

    [Fact]
    public void Exactly_one_advert_choice_stays_on()
    {
        using var t = Panels.Home();
        Panels.UI.showConsentDialog(null);
        t.Frames(2);
        var d = t.World.FindObjectOfType<ConsentDialog>()!;
        var first = d.currentOn!;
        // Taps the choice that is already on: it must stay on, not toggle off and leave neither
        // chosen.
        Panels.Play(t, $"tap {first.Name}\nframes 1");
        Assert.True(first.IsOn);
        Assert.False(d.currentOff!.IsOn);

        // Held in a variable because the tap swaps the roles: afterwards currentOn is this object.
        var other = d.currentOff;
        Panels.Play(t, $"tap {other.Name}\nframes 1");
        Assert.True(other.IsOn);
        Assert.False(first.IsOn);
        Assert.Same(other, d.currentOn);
    }

    [Fact]
    public void The_privacy_link_opens_the_page_only_after_a_right_answer_on_the_gate_above_the_dialog()
    {
        using var t = Panels.Home((NimbraPlugin.NimbraPluginConfig.Keys.PrivacyUrl, "https://example.org/privacy"));
        Panels.UI.showConsentDialog(null);
        t.Frames(2);
        Panels.Play(t, "tap PrivacyPolicy\nframes 2");
        var gate = ParentalGate.Instance!;
        Assert.True(gate.parentalGateCanvas!.ActiveInHierarchy);
        var answer = int.Parse(gate.answer);
        Assert.InRange(answer, 0, 16);

        // A digit that cannot make up the answer, typed once per digit of it. An answer of 7 gives
        // "8", 9 gives "0", and 12 gives 3 typed twice, "33".
        var wrong = ((answer + 1) % 10).ToString();
        Panels.Play(t, string.Concat(Enumerable.Repeat($"tap Pad/{wrong}\n", gate.answer.Length)) + "wait 2");
        Assert.Empty(t.World.Urls.Opened);

        Panels.Play(t, Panels.TypeAnswer(gate));
        Assert.Equal(["https://example.org/privacy"], t.World.Urls.Opened);
        // Reading the page is not agreeing: passing the gate stores no consent.
        Assert.False(t.World.Settings.HasKey(ConsentDialog.CONSENT_AGREEMENT));
    }

    // The privacy link is there only with a page to open; without it the confirm button moves up and the card shrinks.
    [Fact]
    public void Without_a_privacy_page_the_dialog_has_no_link_and_no_gap_where_it_would_be()
    {
        Engine.Rect Rect(TestSupport.TestWorld t, string name)
        {
            Assert.True(t.World.Find(name)!.GetComponent<Engine.UI.RectTransform>()!.TryGetScreenRect(out var r), name);
            return r;
        }
        // Returns two distances as fractions of the card's height: checkbox to button, and button
        // to the card's lower edge. Fractions keep cards of different heights comparable. With the
        // checkbox's bottom at 300, the button's top at 240 and a card 400 high, the first is 60 /
        // 400 = 0.15.
        float[] Gaps(TestSupport.TestWorld t)
        {
            Panels.UI.showConsentDialog(null);
            Panels.Play(t, "wait 0.5");
            var card = Rect(t, "Consent PrivacyPolicy/Card");
            float agree = Rect(t, "ReadAndAgree").YMin, confirm = Rect(t, "Confirm").YMax;
            return [(agree - confirm) / card.Height, (Rect(t, "Confirm").YMin - card.YMin) / card.Height];
        }

        // Declared outside the blocks because each layout needs a world of its own, and the first
        // is disposed of before the second is built.
        float[] withLink;
        using (var t = Panels.Home((NimbraPlugin.NimbraPluginConfig.Keys.PrivacyUrl, "https://example.org/privacy")))
        {
            withLink = Gaps(t);
            // Confirms that the first measurement really had the link in it, without which the
            // comparison would mean nothing.
            Assert.NotNull(t.World.Find("PrivacyPolicy"));
        }
        using (var t = Panels.Home())
        {
            var without = Gaps(t);
            Assert.Null(t.World.Find("PrivacyPolicy"));
            // Checkbox to button: about the space the link row had between them, not link and all.
            Assert.True(without[0] < withLink[0] * 0.6f, $"gap above the button {without[0]:0.00} of the card, with the link {withLink[0]:0.00}");
            // The margin under the button has to stay about the same, between 0.8 and 1.4 times
            // the one with the link. This shows that the card shrank, and that the freed space did
            // not just move below the button.
            Assert.InRange(without[1], withLink[1] * 0.8f, withLink[1] * 1.4f);
            Assert.Empty(t.Errors);
        }
    }
}
