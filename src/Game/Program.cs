using Engine.Hosting;
using Engine.RaylibBackend;
using Quillby.Scenes;

return GameHost.Run(args, (options, log) => new RaylibWindow(options, log), BuildList.Register);
