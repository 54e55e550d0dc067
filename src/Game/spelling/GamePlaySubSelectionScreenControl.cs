using Engine;
using Quillby.Scenes;

/// <summary>A strip of item buttons inside a play scene: another item restarts the scene with it at once.</summary>
public class GamePlaySubSelectionScreenControl : Behaviour
{
    public void OpenSubSelection(GameObject item)
    {
        SubSelectionControl.selectedItem = item.Name;
        // A finished or half-played game must not carry over into the new word (it would skip straight to the video).
        GameHandler.Clear();
        Road.Leave(this, Trigger.StripItem);
    }
}
