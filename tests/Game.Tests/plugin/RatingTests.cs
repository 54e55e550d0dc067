/*
 * Follows a rating from the star panel to where it leads: the feedback form for few stars, the
 * store page behind the parental gate for many. Each test starts from `Panels.Home` with the
 * deployment addresses it wants set, because a road without an address is not offered. Panels are
 * opened through `UIManager`, operated by scripted taps, and judged by the opened addresses, the
 * stored done mark and the form found in the world. The feedback post goes to a small local
 * server, `Endpoint`, which keeps the request for inspection. The simple rate dialog and the
 * prompt that opens the star panel by itself are covered at the end.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Web;
using Engine.UI;
using NimbraPlugin;
using NimbraPlugin.UI.Feedback;
using NimbraPlugin.UI.RateUs;
using TestSupport;

namespace Game.Tests.plugin;

/// <summary>The star panel, the feedback form and its post, the simple rate dialog and the prompt that shows them.</summary>
public class RatingTests
{
    /// <summary>
    /// Both values are needed, since the store link is the prefix followed by the app id. Having
    /// its own prefix lets a test compare the complete opened address.
    /// </summary>
    internal static readonly (string, string)[] Store =
        [(NimbraPluginConfig.Keys.StoreDetailsPrefix, "https://play.example.org/store/apps/details?id="), (NimbraPluginConfig.Keys.AppId, "org.example.quillby")];

    /// <summary>
    /// A well-formed address, which is enough for the form to be offered; the tests that use it
    /// stop before anything is posted.
    /// </summary>
    internal static readonly (string, string)[] FeedbackTo =
        [(NimbraPluginConfig.Keys.FeedbackHost, "http://127.0.0.1:9"), (NimbraPluginConfig.Keys.FeedbackMail, "help@example.org")];

    internal static readonly (string, string)[] StoreAndFeedback = [.. Store, .. FeedbackTo];

    /// <summary>
    /// The panel belongs to the manager and not to a scene, so this gives the same object after a
    /// scene change.
    /// </summary>
    static RateUs Stars => Panels.Resources.RateUsStar!;

    /// <summary>
    /// Gives null when no form is showing. The original held in the manager's resources is inactive
    /// and is not found by this search.
    /// </summary>
    static Feedback? OpenForm(TestWorld t) => t.World.FindObjectOfType<Feedback>();

    /// <summary>
    /// Passes no handler of its own; the two frames let the panel become active before a script
    /// taps it.
    /// </summary>
    static void ShowStars(TestWorld t)
    {
        Panels.UI.ShowRateUsWithFeedback(null);
        t.Frames(2);
    }

    /// <summary>
    /// Numbers, counted from 1, of the stars that show the rated sprite. With three stars given it
    /// returns 1, 2, 3, so a gap or a wrongly filled star shows in the comparison.
    /// </summary>
    static int[] Filled(RateUs panel) =>
        panel.stars.Select((s, i) => (s, i)).Where(p => p.s.Sprite == panel.ratedStar).Select(p => p.i + 1).ToArray();

    [Fact]
    public void The_panel_starts_hidden_with_both_buttons_off_and_three_stars_lead_to_the_feedback_form()
    {
        using var t = Panels.Home(StoreAndFeedback);
        Assert.False(Stars.GameObject.ActiveSelf);
        ShowStars(t);
        Assert.False(Stars.submit!.Interactable);
        Assert.False(Stars.later!.Interactable);

        // Both buttons are off until a star is chosen. Three is the highest count that leads to
        // the form; the next test takes four to the store.
        Panels.Play(t, "tap Star3\nframes 2");
        Assert.Equal([1, 2, 3], Filled(Stars));
        Assert.True(Stars.submit.Interactable);
        Assert.True(Stars.later.Interactable);

        Panels.Play(t, "tap Submit\nframes 2");
        // The feedback road marks the rating as done at the moment of submitting, before any note
        // has been written or sent.
        Assert.Equal(1, t.World.Settings.GetInt(RateUs.RateUsDone, 0));
        Assert.NotNull(OpenForm(t));
        Assert.False(Stars.GameObject.ActiveSelf);
        Assert.Empty(t.World.Urls.Opened);
    }

    [Fact]
    public void From_the_settings_panel_a_parent_passes_the_gate_and_four_stars_lead_to_the_store_page_and_the_panels_stay_for_the_next_screen()
    {
        using var t = Panels.Home(Store);
        Assert.False(Panels.Resources.RateUsDialog!.GameObject.ActiveSelf);
        Assert.False(Panels.Resources.Feedback!.GameObject.ActiveSelf);
        Assert.False(NimbraPlugin.UI.Parentalgate.ParentalGate.Instance!.parentalGateCanvas!.ActiveSelf);

        // From the settings panel the gate comes first and the stars stay hidden until it is
        // passed.
        Panels.Play(t, "tap SettingsButton\nwait 0.6\ntap RateUsButton\nwait 0.3");
        var gate = NimbraPlugin.UI.Parentalgate.ParentalGate.Instance!;
        Assert.True(gate.parentalGateCanvas!.ActiveInHierarchy);
        Assert.False(Stars.GameObject.ActiveSelf);
        Panels.Play(t, Panels.TypeAnswer(gate) + "\nwait 0.5");
        Assert.True(Stars.GameObject.ActiveInHierarchy);
        // The gate was already passed on the way in, so submitting opens the store page straight
        // away, with no second question.
        Panels.Play(t, "tap Star4\ntap Submit\nframes 2");
        Assert.Equal(["https://play.example.org/store/apps/details?id=org.example.quillby"], t.World.Urls.Opened);

        // The panels live on the plug-in manager's object, so the next screen has the same ones.
        t.World.Scenes.Load(Quillby.Scenes.SceneNames.Selection);
        t.Frames(3);
        Assert.Same(gate, NimbraPlugin.UI.Parentalgate.ParentalGate.Instance);
        ShowStars(t);
        Assert.True(Stars.GameObject.ActiveInHierarchy);
        // The count survives both the closing of the panel and the change of scene, because the
        // panel object itself is kept.
        Assert.Equal(4, Stars.starsGiven);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Five_stars_open_the_store_page_and_do_not_count_as_done_and_the_last_tap_wins()
    {
        using var t = Panels.Home(Store);
        var outcomes = new List<bool>();
        // The outcome handler is handed over here, before the panel is shown. `ShowStars` passes
        // null, and the handler still gets its answer at the end.
        Stars.SetButtonText("Rate us", "Go", "Later", outcomes.Add);
        Assert.Equal("Go", Stars.submitText!.Value);
        ShowStars(t);
        // Two taps before submitting: the count becomes 5 and is not added up or held at 2.
        Panels.Play(t, "tap Star2\ntap Star5\nframes 2");
        Assert.Equal(5, Stars.starsGiven);
        Assert.Equal([1, 2, 3, 4, 5], Filled(Stars));

        Panels.Play(t, "tap Submit\nframes 2");
        // Shown by itself while a child plays, the panel asks a grown-up before the store page opens.
        Assert.Empty(t.World.Urls.Opened);
        var gate = NimbraPlugin.UI.Parentalgate.ParentalGate.Instance!;
        Assert.True(gate.parentalGateCanvas!.ActiveInHierarchy);
        // The answer is typed digit by digit, and the wait covers the gate's check and its delay
        // before the guarded action opens the page.
        Panels.Play(t, string.Join("\n", gate.answer.Select(d => $"tap Pad/{d}")) + "\nwait 1.5");
        Assert.Equal(["https://play.example.org/store/apps/details?id=org.example.quillby"], t.World.Urls.Opened);
        // Unlike the feedback road, the store road leaves no done mark, not even a zero; hence the
        // test for the key and not for its value.
        Assert.False(t.World.Settings.HasKey(RateUs.RateUsDone));
        Assert.Null(OpenForm(t));
        Assert.Equal([true], outcomes);

        // A later tap on a lower star replaces the count.
        ShowStars(t);
        // Going from five stars to one must also empty stars 2 to 5, which a panel that only ever
        // filled stars would miss.
        Panels.Play(t, "tap Star1\nframes 2");
        Assert.Equal(1, Stars.starsGiven);
        Assert.Equal([1], Filled(Stars));
    }

    [Fact]
    public void Not_now_and_the_dim_close_the_panel_and_the_next_showing_keeps_the_stars_and_a_submit_without_stars_just_closes()
    {
        using var t = Panels.Home(Store);
        ShowStars(t);
        Panels.Play(t, "tap Star4\ntap NotNow\nframes 2");
        Assert.False(Stars.GameObject.ActiveSelf);
        ShowStars(t);
        // Closing with Not now keeps the four stars, so at the next showing they are filled and
        // Submit is already on.
        Assert.Equal(4, Stars.starsGiven);
        Assert.Equal([1, 2, 3, 4], Filled(Stars));
        Assert.True(Stars.submit!.Interactable);

        Stars.Background();
        Assert.False(Stars.GameObject.ActiveSelf);

        // Set directly, because a tap on a star gives at least one. Submit is likewise called as a
        // method, so the case without stars is reached whatever the state of the button.
        Stars.starsGiven = 0;
        ShowStars(t);
        Stars.Submit();
        Assert.False(Stars.GameObject.ActiveSelf);
        Assert.Empty(t.World.Urls.Opened);
        Assert.False(t.World.Settings.HasKey(RateUs.RateUsDone));
    }

    // Each road of the panel leads somewhere or is not offered: no form that cannot send, no gate before nothing.
    [Fact]
    public void A_road_whose_address_is_not_set_opens_nothing_and_asks_nothing_and_with_neither_the_prompt_stays_quiet()
    {
        // An endpoint that is no web address could not take the note either.
        foreach (var feedback in new[] { Array.Empty<(string, string)>(), [(NimbraPluginConfig.Keys.FeedbackHost, "ftp://127.0.0.1"), FeedbackTo[1]] })
        {
            // Disposed at the end of each pass, so the second feedback setting starts with its own
            // world and its own manager. The store address is set in both, which shows that two
            // stars are not sent there instead.
            using var t = Panels.Home([.. Store, .. feedback]);
            ShowStars(t);
            Panels.Play(t, "tap Star2\ntap Submit\nframes 2");
            Assert.Equal(1, t.World.Settings.GetInt(RateUs.RateUsDone, 0)); // as without a network
            Assert.Null(OpenForm(t));
            Assert.False(Stars.GameObject.ActiveSelf);
        }
        // Here only the feedback address is set. Five stars want the store, and with no app id
        // there is no link, so the panel closes without putting a gate in front of nothing.
        using (var t = Panels.Home(FeedbackTo))
        {
            ShowStars(t);
            Panels.Play(t, "tap Star5\ntap Submit\nframes 2");
            Assert.False(NimbraPlugin.UI.Parentalgate.ParentalGate.Instance!.parentalGateCanvas!.ActiveInHierarchy);
            Assert.Empty(t.World.Urls.Opened);
            Assert.False(Stars.GameObject.ActiveSelf);
        }
        using (var t = Panels.Home())
        {
            // With neither road open, the prompt holds the panel back and leaves a line in the
            // log, which is an information line and not an error.
            PluginManager.Instance!.LovingTheGame!.tryShowDialog();
            Panels.Play(t, "wait 0.5");
            Assert.False(Stars.GameObject.ActiveSelf);
            Assert.Contains(t.Infos, l => l.Contains("rating panel not shown"));
            Assert.Empty(t.Errors);
        }
    }

    [Fact]
    public void Without_a_network_the_panel_records_done_but_no_form_is_shown()
    {
        using var t = Panels.Home(Store);
        // Has to come after `Home`, which switches the network on.
        t.World.Network.Override = false;
        // Asked for directly, the form opens even without an endpoint, as the long-note test
        // shows, so its absence here is due to the network alone.
        Panels.UI.ShowFeedbackDialog();
        t.Frames(2);
        Assert.Null(OpenForm(t));

        ShowStars(t);
        Panels.Play(t, "tap Star2\ntap Submit\nframes 2");
        Assert.Equal(1, t.World.Settings.GetInt(RateUs.RateUsDone, 0));
        Assert.Null(OpenForm(t));
    }

    /// <summary>A feedback endpoint on this machine that keeps what it was sent.</summary>
    sealed class Endpoint : IDisposable
    {
        readonly LocalServer server;
        public string Url => server.Url;
        /// <summary>
        /// Both stay null until a request arrives, which is how the test tells that an empty note
        /// was not posted.
        /// </summary>
        public string? Body, ContentType;
        public readonly int Status;

        public Endpoint(int status)
        {
            Status = status;
            server = new LocalServer(async c =>
            {
                // The body and content type are stored before the response is closed. The form
                // closes only after its post has ended, so once it is gone both fields are filled.
                using (var r = new StreamReader(c.Request.InputStream)) Body = await r.ReadToEndAsync();
                ContentType = c.Request.ContentType;
                c.Response.StatusCode = Status;
                c.Response.Close();
            });
        }

        public void Dispose() => server.Dispose();
    }

    /// <summary>
    /// A server error closes the form just as a success does, and leaves no error in the log.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public void The_form_posts_the_typed_text_and_the_support_address_url_encoded_and_closes_whatever_the_answer(int status)
    {
        using var server = new Endpoint(status);
        using var t = Panels.Home((NimbraPluginConfig.Keys.FeedbackHost, server.Url), (NimbraPluginConfig.Keys.FeedbackMail, "help@example.org"));
        Panels.UI.ShowFeedbackDialog();
        t.Frames(2);
        var form = OpenForm(t)!;

        // First with an empty note: Send stays on and the endpoint has received nothing, so the
        // tap did not start a post.
        Panels.Play(t, "tap Send\nframes 2");
        Assert.True(form.send!.Interactable); // an empty note sends nothing
        Assert.Null(server.Body);

        // Holds characters that have a meaning in form encoding. A space is sent as +, so the real
        // plus must be sent as %2B; likewise & as %26, = as %3D and % as %25. Left as they are,
        // they would split or change the message.
        const string note = "Tom & Jerry = 100% fun? more+less";
        form.feedback!.Value = note;
        Panels.Play(t, "tap Send\nframes 1");
        // The button goes off while the post is under way, so a second tap cannot send the note
        // twice.
        Assert.False(form.send.Interactable);
        t.WaitUntil(() => form.IsDestroyed, "the form closing after the post");

        Assert.StartsWith("application/x-www-form-urlencoded", server.ContentType);
        Assert.Contains("message=Tom+%26+Jerry+%3D+100%25+fun%3F", server.Body);
        // Decoding gives back the fields the receiver would see, so the note can be compared in
        // its plain form.
        var fields = HttpUtility.ParseQueryString(server.Body!);
        Assert.Equal("help@example.org", fields["mail"]);
        var message = fields["message"]!;
        Assert.StartsWith(note + "\n\n\nApp Name - Quillby\nDevice Model - ", message);
        Assert.Contains("\nProcessor Type - ", message);
        Assert.EndsWith(" MB", message);
        // The message describes the device, but must not give away the computer's name or the
        // user's.
        Assert.DoesNotContain(Environment.MachineName, message);
        Assert.DoesNotContain(Environment.UserName, message);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Without_an_endpoint_or_with_an_address_that_is_not_http_nothing_is_sent()
    {
        // One host is missing and the other has a scheme that is not HTTP. In both cases the form
        // stays open with Send still on, so the parent's text is not lost.
        foreach (var host in new[] { "", "file:///etc" })
        {
            using var t = Panels.Home((NimbraPluginConfig.Keys.FeedbackHost, host), (NimbraPluginConfig.Keys.FeedbackMail, "help@example.org"));
            Panels.UI.ShowFeedbackDialog();
            t.Frames(2);
            var form = OpenForm(t)!;
            form.feedback!.Value = "hello";
            form.Send();
            t.Frames(5);
            Assert.False(form.IsDestroyed);
            Assert.True(form.send!.Interactable);
        }
    }

    // A parent reads on the form what goes with the note: every kind of line the message carries is named there.
    [Theory]
    [InlineData("English", "app's name", "system and its version", "processor", "cores", "memory")]
    [InlineData("French", "nom de l'application", "système et sa version", "processeur", "cœurs", "mémoire")]
    [InlineData("German", "Name der App", "System und seine Version", "Prozessor", "Kerne", "Speicher")]
    [InlineData("Spanish", "nombre de la aplicación", "sistema y su versión", "procesador", "núcleos", "memoria")]
    public void The_form_says_in_the_parents_language_what_is_sent_with_the_note(string language, params string[] named)
    {
        using var t = GameWorld.Create();
        // Set before the scene is loaded, so the panels are built in this language. `Panels.Home`
        // creates the world and loads the scene in one step and leaves no room for it.
        NimbraPlugin.Localization.SystemLanguages.Override = language;
        t.World.Network.Override = true;
        t.World.Scenes.Load(Quillby.Scenes.SceneNames.Home);
        t.Frames(3);
        Panels.UI.ShowFeedbackDialog();
        t.Frames(2);
        // `Single` also fails if the form has no text named Note or more than one, so the check
        // cannot pass on the wrong text.
        var note = OpenForm(t)!.GameObject.GetComponentsInChildren<Text>(includeInactive: true).Single(x => x.GameObject.Name == "Note");
        Assert.All(named, thing => Assert.Contains(thing, note.Value, StringComparison.OrdinalIgnoreCase));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_very_long_note_is_cut_to_the_limit()
    {
        using var t = Panels.Home();
        Panels.UI.ShowFeedbackDialog();
        t.Frames(2);
        var form = OpenForm(t)!;
        // The cut happens when the value is set: 500 characters too many are gone as soon as it is
        // read back, without a frame or a Send.
        form.feedback!.Value = new string('a', Feedback.MaxLength + 500);
        Assert.Equal(Feedback.MaxLength, form.feedback.Value.Length);
    }

    [Fact]
    public void The_simple_dialog_springs_in_to_full_size_and_each_button_closes_its_copy_with_its_answer()
    {
        // The arguments are start, end and progress. Progress 0 and 1 must give exactly 0.5 and 1,
        // so the card neither jumps at the start nor rests slightly off size; in between the curve
        // may go past 1.
        Assert.Equal(0.5f, RateUsDialog.EaseOutElastic(0.5f, 1, 0));
        Assert.Equal(1f, RateUsDialog.EaseOutElastic(0.5f, 1, 1));
        Assert.True(RateUsDialog.EaseOutElastic(0.5f, 1, 0.1f) > 1f); // it overshoots before settling
        Assert.Equal(1f, RateUsDialog.EaseOutElastic(0.5f, 1, 0.999f), 2);

        foreach (var (button, expected) in new[] { ("RateNow", true), ("Later", false) })
        {
            using var t = Panels.Home();
            var answers = new List<bool>();
            Panels.UI.ShowRateUsDialog(answers.Add, requestNative: true);
            t.Frames(2);
            var dialog = t.World.FindObjectOfType<RateUsDialog>()!;
            var card = dialog.rateUsDialog!.Transform;
            // Two frames in, the card is still moving: somewhere between its starting size and the
            // overshoot, and not yet at 1.
            Assert.InRange(card.LocalScale.X, 0.5f, 1.3f);
            Assert.NotEqual(1f, card.LocalScale.X);
            // With these frames the spring has run out, and the scale must then be exactly one,
            // not merely close to it.
            t.Frames(55);
            Assert.Equal(Vector3.One, card.LocalScale);

            dialog.SetButtonText("Sure", "Not today");
            Assert.Equal("Sure", t.World.Find("RateNow/Text")!.GetComponent<Text>()!.Value);
            Panels.Play(t, $"tap {button}\nframes 2");
            Assert.Equal([expected], answers);
            // The button destroys the copy that was shown. The original in the resources has to
            // outlive it, or the dialog could not be shown a second time.
            Assert.True(dialog.IsDestroyed);
            Assert.NotNull(Panels.Resources.RateUsDialog); // the original stays for the next copy
        }
    }

    [Fact]
    public void The_prompt_shows_the_star_panel_once_a_run_and_never_when_the_app_is_rated()
    {
        using var t = Panels.Home(Store);
        var prompt = PluginManager.Instance!.LovingTheGame!;
        // The prompt does not show the panel within the call, so some frames pass before the
        // result is read, here and in the two later attempts.
        prompt.tryShowDialog();
        t.Frames(12);
        Assert.True(Stars.GameObject.ActiveSelf);
        Assert.True(GameTime.Instance!.isRateUsDialogPopped);

        Stars.NotNow();
        // The panel is closed again, so what stops the second attempt is the popped flag, which
        // stays set for the run.
        prompt.tryShowDialog();
        t.Frames(12);
        Assert.False(Stars.GameObject.ActiveSelf);

        // The flag is cleared so that it cannot be the reason the panel stays away; only the rated
        // mark is left to stop the third attempt.
        GameTime.Instance.isRateUsDialogPopped = false;
        prompt.IsRated = true;
        prompt.tryShowDialog();
        t.Frames(12);
        Assert.False(Stars.GameObject.ActiveSelf);
    }
}
