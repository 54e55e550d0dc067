/*
 * Opens each dialog from its button in the dialogs scene by a scripted tap, then looks for an
 * object that belongs to that dialog.
 */
using Engine.Scripting;
using Quillby.Scenes;

namespace Game.Tests.dev;

public class DialogsSceneTests
{
    [Theory]
    [InlineData("GateButton", "ParentalGate")]
    [InlineData("StarsButton", "Star1")]
    [InlineData("RateDialogButton", "RateNow")]
    [InlineData("FeedbackButton", "Send")]
    [InlineData("ConsentButton", "Confirm")]
    [InlineData("AlertButton", "AlertButton1")]
    public void Each_button_opens_its_dialog_without_an_error(string button, string shown)
    {
        using var t = GameWorld.Create();
        // Set before the scene loads, so the overridden network state holds from its first frame.
        t.World.Network.Override = true;
        t.World.Scenes.Load(DialogsScene.SceneName);
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse($"wait 0.5\ntap {button}\nwait 1", "dialogs"), "dialogs");
        Assert.True(player.RunToEnd(), player.Failure);
        Assert.NotEmpty(t.World.FindAll(shown));
        Assert.Empty(t.Errors);
    }
}
