using Engine.Hosting;
using Engine.RaylibBackend;
using Quillby;
using Quillby.Scenes;

// White: the splash, the first scene, is drawn on white.
return GameHost.Run(QuillbyApp.Identity, args,
    (options, log) => new RaylibWindow(options, log, firstColor: Engine.Graphics.Color.White, title: QuillbyApp.Identity.WindowTitle),
    BuildList.Register);

namespace Quillby
{
    /// <summary>The game's names, handed to the engine at start: the engine knows none of its own.</summary>
    public static class QuillbyApp
    {
        public static readonly Engine.AppIdentity Identity = new("Quillby", dataFolder: "Quillby", windowTitle: "Quillby",
            version: Engine.AppIdentity.VersionOf(typeof(QuillbyApp).Assembly));
    }
}
