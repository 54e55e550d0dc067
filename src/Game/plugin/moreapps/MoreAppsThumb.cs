using Engine;
using Engine.UI;

namespace NimbraPlugin.MoreApps
{
    /// <summary>Raised when the thumb is pressed.</summary>
    public delegate void MoreAppsButtonClicked();

    /// <summary>The thumbnail catalogue: a corner thumb with its promotion page, and the home scene's bottom strip.</summary>
    public class MoreAppsThumb
    {
        readonly World world;

        public MoreAppsThumb(World world) => this.world = world;

        public void DisplayMoreAppsThumb(Canvas? tempCanvas, int sceneBuildIndex) { }

        public void DisplayMoreAppsThumbBottom(Canvas? tempCanvas) { }
    }
}
