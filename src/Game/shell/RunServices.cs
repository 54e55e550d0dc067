using Engine;
using KidsAppPlugin.Scripts;
using NimbraPlugin;

namespace Quillby.Scenes;

/// <summary>
/// The objects that live for the whole run: the plug-in root, the ads handler, the home-screen object with the
/// curtain, the audio service and the rating counters. The home scene always builds its home-screen object (a second
/// one destroys itself, keeping the first); other scenes build what is missing, so any scene can be opened on its own.
/// </summary>
public static class RunServices
{
    public static void Ensure(World world, bool homeScene = false)
    {
        if (PluginManager.Instance == null) PluginManager.CreateObject(world);
        if (AdsHandler.Instance == null) AdsHandler.CreateObject(world);
        if (homeScene || HomeScreen.Instance == null) HomeScreen.CreateObject(world);
        if (AudioHandler.Instance == null) AudioHandler.CreateObject(world);
        if (GameTime.Instance == null) world.CreateObject<GameTime>("GameTime");
    }
}
