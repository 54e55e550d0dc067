/*
 * Drives ConsentInfo in a headless world through its update, its consent form and its privacy
 * options form. A test sets the requirement, or a failure to simulate, before it calls Update,
 * then advances frames so that the queued answers arrive. Forms are operated by short scripts that
 * tap named buttons or press back. Callbacks are collected in lists, where a null entry means the
 * call ended without an error, so a list shows both how often and how a call was answered.
 */
using Engine.Hosting;
using Engine.Scripting;
using Engine.UI;
using Platform.Consent;
using TestSupport;

namespace Platform.Tests;

public class ConsentTests
{
    static TestWorld Phone() => new(new HeadlessBackend(2400, 1080));

    /// <summary>
    /// Parses and runs the script to its end, advancing the world as it goes. A step that cannot be
    /// done fails the test with the player's own failure text.
    /// </summary>
    static void Play(TestWorld t, string script)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    /// <summary>An update answered, as the app's consent start leaves it.</summary>
    static ConsentInfo Updated(TestWorld t, ConsentRequirement requirement)
    {
        var consent = ConsentInfo.Of(t.World);
        // The requirement has to be set before Update, since the status that follows is worked out
        // from it.
        consent.Requirement = requirement;
        var answers = new List<ConsentError?>();
        consent.Update(new ConsentQuery(UnderAgeOfConsent: false), answers.Add);
        Assert.Empty(answers); // never inside the call
        t.Frames(1);
        // Exactly one null: the callback came once, one frame later, and without an error.
        Assert.Equal([null], answers);
        return consent;
    }

    [Theory]
    [InlineData(ConsentRequirement.NotRequired, ConsentState.NotRequired, true, PrivacyOptionsRequirement.NotRequired)]
    [InlineData(ConsentRequirement.Required, ConsentState.Required, false, PrivacyOptionsRequirement.Required)]
    [InlineData(ConsentRequirement.Unknown, ConsentState.Unknown, false, PrivacyOptionsRequirement.Unknown)]
    public void An_update_gives_the_status_ads_permission_and_privacy_requirement(
        ConsentRequirement requirement, ConsentState status, bool canRequestAds, PrivacyOptionsRequirement privacy)
    {
        using var t = Phone();
        var consent = ConsentInfo.Of(t.World);
        Assert.Equal((ConsentState.Unknown, false, PrivacyOptionsRequirement.Unknown),
            (consent.Status, consent.CanRequestAds, consent.PrivacyOptions)); // nothing known before the update
        // Unknown stays Unknown even after a successful update, and only NotRequired permits ads
        // straight away; Required withholds them until a choice is made.
        Updated(t, requirement);
        Assert.Equal((status, canRequestAds, privacy), (consent.Status, consent.CanRequestAds, consent.PrivacyOptions));
        Assert.False(consent.LastQuery!.UnderAgeOfConsent);
    }

    [Theory]
    [InlineData(ConsentRequirement.NotRequired)]
    [InlineData(ConsentRequirement.Unknown)]
    public void Where_no_answer_is_needed_no_form_is_shown_and_it_is_dismissed_at_once(ConsentRequirement requirement)
    {
        using var t = Phone();
        var consent = Updated(t, requirement);
        var dismissed = new List<ConsentError?>();
        consent.LoadAndShowFormIfRequired(dismissed.Add);
        t.Frames(1);
        // The caller is still told that the form was dismissed, so code waiting on this callback
        // goes on even though nothing was shown.
        Assert.Equal([null], dismissed);
        Assert.Null(consent.ShowingForm);
        Assert.Null(t.World.Find(ConsentInfo.FormCanvasName));
    }

    [Fact]
    public void Where_required_the_form_asks_the_parent_and_agreeing_lets_ads_be_requested_and_is_remembered()
    {
        using var t = Phone();
        var consent = Updated(t, ConsentRequirement.Required);
        var dismissed = new List<ConsentError?>();
        consent.LoadAndShowFormIfRequired(dismissed.Add);
        t.Frames(1);
        Assert.Equal("consent", consent.ShowingForm);
        Assert.Equal("Ads in this app", t.World.Find("ConsentCard/ConsentTitle")!.GetComponent<Text>()!.Value);
        // The sorting order decides which canvas is drawn on top, so a changed value could put the
        // form under other canvases.
        Assert.Equal(26000, t.World.Find(ConsentInfo.FormCanvasName)!.GetComponent<Canvas>()!.SortingOrder);

        // Back neither closes this form nor calls the callback, unlike the privacy options form,
        // which back does close.
        Play(t, "back\nframes 2"); // the form wants an answer
        Assert.Equal("consent", consent.ShowingForm);
        Assert.Empty(dismissed);

        Play(t, "tap ConsentAgree\nframes 2");
        Assert.Equal([null], dismissed);
        Assert.Null(t.World.Find(ConsentInfo.FormCanvasName));
        Assert.Equal((ConsentState.Obtained, true, ConsentChoice.AcceptAll), (consent.Status, consent.CanRequestAds, consent.Choice));

        consent.LoadAndShowFormIfRequired(dismissed.Add); // answered once: not asked again
        t.Frames(1);
        // The second entry comes from the repeated call, which reports dismissal at once because
        // the status is already Obtained.
        Assert.Equal(2, dismissed.Count);
        Assert.Null(consent.ShowingForm);
        // The choice is kept in the settings as this exact text, so renaming it would lose the
        // answers already stored.
        Assert.Equal("accept-all", t.World.Settings.GetString(ConsentInfo.ChoiceKey, ""));
    }

    [Fact]
    public void Manage_options_leads_to_necessary_only_and_back()
    {
        using var t = Phone();
        var consent = Updated(t, ConsentRequirement.Required);
        // Starts as a non-null error, so the Assert.Null below passes only if the callback ran and
        // delivered null.
        ConsentError? error = new(0, "not dismissed");
        consent.LoadAndShowFormIfRequired(e => error = e);
        // Goes into the options page, back out, and in again, which proves that the first page
        // still works after returning. The frames after each tap let the form rebuild before the
        // next button is looked up.
        Play(t, "frames 1\ntap ConsentManageOptions\nframes 2\ntap ConsentBack\nframes 2\ntap ConsentManageOptions\nframes 2");
        Assert.Equal("Manage options", t.World.Find("ConsentCard/ConsentTitle")!.GetComponent<Text>()!.Value);
        Play(t, "tap ConsentNecessaryOnly\nframes 2");
        Assert.Null(error);
        Assert.Equal((ConsentState.Obtained, ConsentChoice.NecessaryOnly), (consent.Status, consent.Choice));
    }

    [Fact]
    public void The_privacy_options_form_changes_the_choice_where_required_and_errs_elsewhere()
    {
        using var t = Phone();
        var consent = Updated(t, ConsentRequirement.Required);
        var dismissed = new List<ConsentError?>();
        // This form can be opened straight after the update, before any choice, and then names the
        // current choice as "not chosen yet".
        consent.ShowPrivacyOptionsForm(dismissed.Add);
        t.Frames(1);
        Assert.Equal("privacy", consent.ShowingForm);
        Assert.Equal("Your choice now: not chosen yet", t.World.Find("ConsentCurrent")!.GetComponent<Text>()!.Value);
        Play(t, "tap ConsentNecessaryOnly\nframes 2");
        Assert.Equal(ConsentChoice.NecessaryOnly, consent.Choice);

        consent.ShowPrivacyOptionsForm(dismissed.Add);
        Play(t, "frames 1\nback\nframes 2"); // closes, choice unchanged
        // Two nulls, one for each showing: closing with back counts as a normal dismissal and not
        // as an error.
        Assert.Equal([null, null], dismissed);
        Assert.Equal(ConsentChoice.NecessaryOnly, consent.Choice);
        Assert.Null(consent.ShowingForm);

        // Consent state belongs to a world, so a second world gives a fresh ConsentInfo that the
        // choice made above does not touch.
        using var elsewhere = Phone();
        var other = Updated(elsewhere, ConsentRequirement.NotRequired);
        ConsentError? error = null;
        other.ShowPrivacyOptionsForm(e => error = e);
        elsewhere.Frames(1);
        // Code 4 is the answer where the privacy form is not required; the callback still runs,
        // and no form opens.
        Assert.Equal(4, error?.Code);
        Assert.Null(other.ShowingForm);
    }

    [Fact]
    public void Failures_come_back_as_errors_and_a_form_before_an_update_is_one()
    {
        using var t = Phone();
        var consent = ConsentInfo.Of(t.World);
        consent.Requirement = ConsentRequirement.Required;
        var errors = new List<int?>();
        // Called before any update, so it is answered with code 3 even though the requirement is
        // already set.
        consent.LoadAndShowFormIfRequired(e => errors.Add(e?.Code));
        consent.Failure = "update";
        consent.Update(new ConsentQuery(), e => errors.Add(e?.Code));
        t.Frames(1);
        // A failed update does not count as one, so a form asked for now would still be too early.
        Assert.False(consent.IsUpdated);

        // With the failure moved to the form, the next update succeeds and adds the null in the
        // expected list.
        consent.Failure = "form";
        consent.Update(new ConsentQuery(), e => errors.Add(e?.Code));
        t.Frames(1);
        consent.LoadAndShowFormIfRequired(e => errors.Add(e?.Code));
        t.Frames(1);
        // In call order: 3 for the form before an update, 2 for the failed update, null for the
        // good one, and 5 for the form that failed to load.
        Assert.Equal([3, 2, null, 5], errors);
        Assert.Null(consent.ShowingForm);
        Assert.False(consent.CanRequestAds);
    }
}
