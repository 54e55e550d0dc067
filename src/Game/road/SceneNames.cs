/*
 * Road compares the active scene's name with these strings to find a move, so each must equal its
 * scene definition's Name.
 */
namespace Quillby.Scenes;

/// <summary>The names the screens load each other by.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Home = "Scene0_HomeScreen";
    public const string Selection = "Scene1_SelectionScreen";
    public const string SubSelection = "SubSelectionScreen";
    public const string GamePlay = "Scene2_GamePlay";
    public const string VideoPlay = "Scene3_VideoPlay";
    public const string PartnerApps = "Scene7_TumbletotMoreApps";
    /// <summary>
    /// ColoringScene returns its own constant with the same text; change both together.
    /// </summary>
    public const string Coloring = "Coloring";
}
