using Engine;

/// <summary>A strip of item buttons inside a play scene: another item restarts the scene with it at once.</summary>
public class GamePlaySubSelectionScreenControl : Behaviour
{
    public void OpenSubSelection(GameObject item)
    {
        SubSelectionControl.selectedItem = item.Name;
        World.Scenes.Load(World.Scenes.ActiveScene.Name);
    }
}
