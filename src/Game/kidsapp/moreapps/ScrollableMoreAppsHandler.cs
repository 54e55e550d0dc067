using Engine;
using NimbraPlugin;

namespace KidsAppPlugin.Modules.MoreApps
{
    /// <summary>Opens the store page of the package its button names, with the icons' referrer tag.</summary>
    public class ScrollableMoreAppsHandler : Behaviour
    {
        public const string UTM_SOURCE = "&referrer=utm_source%3Dquillby%26utm_medium%3Dmoreapps%26utm_campaign%3Dicon-July20";

        public void OnMoreAppClicked(string packageName) => OpenStorePage(World, packageName, UTM_SOURCE);

        /// <summary>
        /// The store's app-details address for <paramref name="packageName"/> followed by <paramref name="utm"/>; empty
        /// when the release names no store or the package is empty.
        /// </summary>
        public static string StorePage(string packageName, string utm)
        {
            var prefix = NimbraPluginConfig.StoreDetailsPrefix;
            if (prefix.Length == 0 || string.IsNullOrWhiteSpace(packageName)) return "";
            // The identifier is escaped so a setting cannot add query keys of its own.
            return prefix + Uri.EscapeDataString(packageName.Trim()) + utm;
        }

        internal static void OpenStorePage(World world, string packageName, string utm)
        {
            var page = StorePage(packageName, utm);
            if (page.Length == 0)
            {
                world.Log.Info($"no store page for \"{packageName}\": the release names no store or no package");
                return;
            }
            world.Urls.Open(page);
        }
    }
}
