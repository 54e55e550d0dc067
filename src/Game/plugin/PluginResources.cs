using Engine;

namespace NimbraPlugin
{
    /// <summary>The plug-in's in-engine panels, held on the plug-in manager's object.</summary>
    public partial class PluginResources : Behaviour
    {
        /// <summary>Adds the resources and builds their panels on <paramref name="pluginObject"/>.</summary>
        public static PluginResources Build(World world, GameObject pluginObject) => pluginObject.AddComponent<PluginResources>();
    }
}
