using System.Numerics;
using Engine;
using Engine.Graphics;
using NimbraPlugin;
using Quillby.UI;

namespace Quillby.Scenes;

/// <summary>
/// A developer scene with a button for each grown-ups' dialog, to look at them and try them by hand or by script.
/// Open it with "--scene Dialogs".
/// </summary>
public sealed class DialogsScene() : DevScene(SceneName)
{
    public const string SceneName = "Dialogs";

    public override void Build(World world)
    {
        ScreenKit.Camera(world, "home", Color.FromBytes(150, 205, 245));
        RunServices.Ensure(world);
        var canvas = ScreenKit.Canvas(world, "Canvas");
        var ui = () => PluginManager.Instance?.UI;
        (string Name, string Caption, Action Open)[] dialogs =
        [
            ("GateButton", "Parental gate", () => ui()?.showParentalDialog(3, 4, ok => world.Log.Info($"gate passed {ok}"))),
            ("StarsButton", "Star panel", () => ui()?.ShowRateUsWithFeedback(null)),
            ("RateDialogButton", "Rate dialog", () => ui()?.ShowRateUsDialog(ok => world.Log.Info($"rate dialog {ok}"), false)),
            ("FeedbackButton", "Feedback form", () => ui()?.ShowFeedbackDialog()),
            ("ConsentButton", "Consent", () => ui()?.showConsentDialog(() => world.Log.Info("consent given"))),
            ("AlertButton", "Alert", () => ui()?.showDialog("Leave the game?", "The link opens in your browser.", ["Stay here", "Leave"],
                i => world.Log.Info($"alert button {i}"))),
        ];
        PillBoard(world, canvas, dialogs, 220, 200, new Vector2(400, 120));
    }
}
