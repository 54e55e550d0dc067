using Game.Tests.plugin;
using NimbraPlugin;
using NimbraPlugin.UI.Feedback;
using TestSupport;

namespace Game.Tests.net;

/// <summary>The feedback form's post against a faulty endpoint: it closes, and says "sent" only for a whole, good answer.</summary>
public class FeedbackFaultTests
{
    const string Endpoint = "/plexo/pp_feedback.php";

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool> { { "healthy", true }, { "moved to a page that answers", false } };
        foreach (var f in Enum.GetValues<Fault>().Where(f => f != Fault.None)) data.Add(f.ToString(), false);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_form_closes_whatever_the_endpoint_does_and_only_a_whole_good_answer_counts_as_sent(string answer, bool sent)
    {
        using var server = new FaultServer { HugeBytes = 256L << 20 };
        server.Serve(Endpoint, "<html>thank you</html>", "text/html");
        if (answer == "moved to a page that answers")
        {
            // A move turns the post into a plain request for the page: the note never reaches anyone.
            server.Redirect(Endpoint, "/thanks.html");
            server.Serve("/thanks.html", "<html>thank you</html>", "text/html");
        }
        else if (Enum.TryParse<Fault>(answer, out var fault)) server.Apply(fault);
        using var t = Panels.Home((NimbraPluginConfig.Keys.FeedbackHost, server.Url), (NimbraPluginConfig.Keys.FeedbackMail, "help@example.org"));
        Feedback.Timeout = TimeSpan.FromSeconds(1.5);
        Panels.UI.ShowFeedbackDialog();
        t.Frames(2);
        var form = t.World.FindObjectOfType<Feedback>()!;
        form.feedback!.Value = "the letters are too small";

        form.Send();
        FaultServer.FramesUntil(() => t.Frames(1), () => form.IsDestroyed, "the form did not close");

        Assert.Equal(sent, t.Infos.Contains("feedback sent"));
        Assert.Equal(!sent, t.Infos.Any(l => l.StartsWith("feedback post failed", StringComparison.Ordinal)));
        Assert.InRange(server.MostInOneAnswer, 0, 32L << 20); // the answer is not read to its end
    }
}
