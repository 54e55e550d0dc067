using Engine.Hosting;
using Engine.RaylibBackend;
using Quillby.Scenes;

return GameHost.Run(args, (options, log) => new RaylibBackend(options, log), BuildList.Register);
