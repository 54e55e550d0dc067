using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scenes;
using Engine.UI;
using NimbraPlugin;

namespace Quillby.Scenes;

/// <summary>
/// A developer scene with a button for each grown-ups' dialog, to look at them and try them by hand or by script.
/// Open it with "--scene Dialogs".
/// </summary>
public sealed class DialogsScene : SceneDefinition
{
    public const string SceneName = "Dialogs";

    public override string Name => SceneName;

    public override void Build(World world)
    {
        ScreenKit.Camera(world, "home", Color.FromBytes(150, 205, 245));
        ScreenKit.Services(world, homeScene: false);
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
        for (int i = 0; i < dialogs.Length; i++)
        {
            var (name, caption, open) = dialogs[i];
            ScreenKit.Pill(world, canvas.Transform, name, caption, new Vector2((i % 2 == 0 ? -1 : 1) * 220, 200 - i / 2 * 160),
                new Vector2(400, 120), i % 2 == 0 ? Color.FromBytes(92, 170, 235) : Color.FromBytes(255, 180, 71), open);
        }
    }
}
