using Engine;

namespace NimbraPlugin
{
    /// <summary>
    /// Root of the plug-in layer: one instance for the whole run, host of the plug-in's routines and owner of its
    /// services. Here it owns the rating prompt; the dialogs, launch record and web view join it later.
    /// </summary>
    public partial class PluginManager : Behaviour
    {
        static PluginManager() => Quillby.StaticState.Register(() => Instance = null);

        public static PluginManager? Instance { get; private set; }

        /// <summary>The plug-in manager's object, with its resources and their panels, as the first scene holds it.</summary>
        public static PluginManager CreateObject(World world)
        {
            var go = world.CreateObject("PluginManager");
            PluginResources.Build(world, go);
            return go.AddComponent<PluginManager>();
        }

        /// <summary>The rating prompt, on its own long-lived object "LovingTheGame".</summary>
        public LovingTheGame? LovingTheGame { get; private set; }

        protected override void Awake()
        {
            if (Instance != null && Instance != this && !Instance.IsDestroyed)
            {
                World.Destroy(GameObject);
                return;
            }
            Instance = this;
            World.Scenes.KeepAlive(GameObject);
            var prompt = World.CreateObject("LovingTheGame");
            LovingTheGame = prompt.AddComponent<LovingTheGame>();
            World.Scenes.KeepAlive(prompt);
        }
    }
}
