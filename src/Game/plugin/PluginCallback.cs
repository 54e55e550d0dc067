using Engine.Diagnostics;
using Platform.NativePlugin;

namespace NimbraPlugin
{
    /// <summary>
    /// An object the plug-in calls back for one of its Java interfaces, on its own thread, with the world's log for
    /// what it hears: any work on scene objects it starts goes to the main thread.
    /// </summary>
    public abstract class PluginCallback(string javaInterface, EngineLog log) : JavaProxy(javaInterface)
    {
        protected readonly EngineLog log = log;
    }
}
