using Engine.Hosting;
using Engine.RaylibBackend;
using Quillby.Scenes;

// White: the splash, the first scene, is drawn on white.
return GameHost.Run(args, (options, log) => new RaylibWindow(options, log, firstColor: Engine.Graphics.Color.White), BuildList.Register);
