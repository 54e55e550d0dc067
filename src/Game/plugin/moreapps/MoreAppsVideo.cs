using Engine;

namespace NimbraPlugin.MoreApps
{
    /// <summary>A small element that plays one promoted app's video with its name; a tap opens its store page.</summary>
    public class MoreAppsVideo : Behaviour
    {
        /// <summary>The element with its text, picture and video player, under <paramref name="parent"/>.</summary>
        public static MoreAppsVideo Create(World world, Transform parent)
        {
            var go = world.CreateObject("MoreAppsVideo", parent);
            go.AddComponent<Engine.UI.RectTransform>();
            return go.AddComponent<MoreAppsVideo>();
        }
    }
}
