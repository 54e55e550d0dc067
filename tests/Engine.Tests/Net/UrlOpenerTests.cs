/*
 * Checks which addresses World.Urls agrees to open, through its Opened list and the logged errors,
 * and where the deployment settings behind it come from. Open takes web addresses, OpenMail builds
 * a draft for the configured support address only, and kiosk mode refuses both. Each test has its
 * own TestWorld; the support address is set through Deployment.Override before a draft is asked
 * for.
 */
using Engine.Net;
using Engine.Storage;
using TestSupport;

namespace Engine.Tests.Net;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://127.0.0.1:8080/store/apps/details?id=com.example.app", true)]
    [InlineData("HTTPS://example.org/a", true)]
    [InlineData("mailto:support@example.org?subject=Hi", false)]
    [InlineData("mailto:parent@example.org?attach=/etc/passwd&body=hi", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("intent://scan#Intent;end", false)]
    [InlineData("--help", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.org/a\nb", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_are_opened_and_each_request_is_recorded(string? address, bool opened)
    {
        using var t = new TestWorld();
        // The support address is set so that the mailto row naming it shows that Open refuses mail
        // links even for that address; drafts go through OpenMail.
        t.World.Deployment.Override(UrlOpener.SupportAddressKey, "support@example.org");
        Assert.Equal(opened, t.World.Urls.Open(address));
        Assert.Equal(opened ? 1 : 0, t.World.Urls.Opened.Count);
        // Each refusal, null included, logs exactly one error and does not throw.
        Assert.Equal(opened ? 0 : 1, t.Errors.Count());
    }

    [Theory]
    [InlineData("support@example.org", true)]
    [InlineData(" Support@Example.org ", true)]
    [InlineData("parent@example.org", false)] // only the app's own support address gets a draft
    [InlineData("support@example.org?attach=/etc/passwd", false)]
    [InlineData("support@example.org&cc=someone@example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_mail_draft_goes_only_to_the_support_address_with_a_subject_and_a_body(string? recipient, bool opened)
    {
        using var t = new TestWorld();
        t.World.Deployment.Override(UrlOpener.SupportAddressKey, "support@example.org");
        // Spaces around the recipient and its letter case are ignored, but anything added, such as
        // "?attach=" or "&cc=", makes it a different address and is refused.
        Assert.Equal(opened, t.World.Urls.OpenMail(recipient, "Hi & bye?", "line one\nline two"));
        // The draft has the configured spelling of the address. Subject and body are
        // percent-encoded, so "&" and "?" cannot add fields, and "\n" becomes %0D%0A.
        if (opened) Assert.Equal(["mailto:support@example.org?subject=Hi%20%26%20bye%3F&body=line%20one%0D%0Aline%20two"], t.World.Urls.Opened);
        else Assert.Empty(t.World.Urls.Opened);
        Assert.Equal(opened ? 0 : 1, t.Errors.Count());
    }

    [Fact]
    public void With_no_support_address_no_mail_draft_is_made()
    {
        using var t = new TestWorld();
        Assert.False(t.World.Urls.OpenMail("", "s", "b"));
        // The same recipient is accepted in the test above; here no Override was made, so there is
        // nothing for it to match.
        Assert.False(t.World.Urls.OpenMail("support@example.org", "s", "b"));
        Assert.Empty(t.World.Urls.Opened);
    }

    [Fact]
    public void Deployment_settings_come_from_the_file_then_the_environment_then_the_command_line()
    {
        // The file is written by prepareAssets so that it is there when the world loads its
        // settings.
        using var t = new TestWorld(prepareAssets: assets => File.WriteAllText(Path.Combine(assets, DeploymentSettings.FileName),
            """{"catalogue.host":"http://127.0.0.1:9000","ads":"on","broken":3}"""));
        var d = t.World.Deployment;
        Assert.Equal("http://127.0.0.1:9000", d.Get("catalogue.host"));
        Assert.Equal("", d.Get("missing"));
        // The number under "broken" costs one error, and the other keys of the file are still
        // read.
        Assert.Single(t.Errors, e => e.Contains("\"broken\" is not a text"));

        // The key catalogue.host becomes CATALOGUE_HOST after the prefix. The variable is set
        // after the world was made, so Get must look it up on each call.
        Environment.SetEnvironmentVariable("QUILLBY_SET_CATALOGUE_HOST", "http://127.0.0.1:9001");
        try
        {
            Assert.Equal("http://127.0.0.1:9001", d.Get("catalogue.host"));
            d.Override("catalogue.host", "");
            Assert.Equal("", d.Get("catalogue.host")); // the command line can switch a feature off
        }
        finally { Environment.SetEnvironmentVariable("QUILLBY_SET_CATALOGUE_HOST", null); }
    }

    [Fact]
    public void A_damaged_deployment_file_is_one_error_line_and_every_setting_empty()
    {
        // The JSON stops after the colon, so the file as a whole cannot be parsed.
        using var t = new TestWorld(prepareAssets: assets => File.WriteAllText(Path.Combine(assets, DeploymentSettings.FileName), "{\"a\":"));
        Assert.Equal("", t.World.Deployment.Get("a"));
        Assert.Single(t.Errors);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Kiosk_mode_opens_no_address_and_no_draft_whoever_asks(bool forced, bool stored)
    {
        using var t = new TestWorld();
        t.World.Deployment.Override(UrlOpener.SupportAddressKey, "support@example.org");
        // Each row turns on just one of the two switches, so either must be enough by itself.
        t.World.Kiosk.Forced = forced;
        if (stored) t.World.Settings.SetInt(Engine.Hosting.KioskMode.Key, 1);

        Assert.False(t.World.Urls.Open("https://example.org/store"));
        Assert.False(t.World.Urls.OpenMail("support@example.org", "Hi", "Body"));
        Assert.Empty(t.World.Urls.Opened);
        // A kiosk refusal is logged as information, not as an error, unlike a refused address.
        Assert.Contains("kiosk mode: not opening https://example.org/store", t.Infos);
        Assert.Empty(t.Errors);

        // Switched off again (the settings panel), addresses open as before.
        t.World.Kiosk.Forced = false;
        // Both switches are cleared whichever was on, since either one left on would still block
        // the address.
        t.World.Settings.SetInt(Engine.Hosting.KioskMode.Key, 0);
        Assert.True(t.World.Urls.Open("https://example.org/store"));
    }
}
