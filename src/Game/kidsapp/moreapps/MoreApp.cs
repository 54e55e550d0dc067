/*
 * Carries one catalogue entry to the lists, holding either a loaded picture or a file name,
 * depending on the constructor. Null strings become empty, so readers of the links need no null
 * check.
 */
using Engine.Graphics;

namespace KidsAppPlugin.Modules.MoreApps
{
    /// <summary>One promoted app at run time: its icon (or the icon's cache file name) and its store link.</summary>
    public class MoreApp
    {
        /// <summary>
        /// Null when the icon could not be loaded, or when the entry was built from a name.
        /// </summary>
        public Sprite? sprite;
        public string storeLink = "";
        public string spriteName = "";
        public string appleAppId = "";
        public string campaignParameter = "";

        public MoreApp(Sprite? sprite, string storeLink)
        {
            this.sprite = sprite;
            this.storeLink = storeLink ?? "";
        }

        /// <summary>
        /// A bare null first argument fits both two-argument constructors and won't compile without
        /// a cast.
        /// </summary>
        public MoreApp(string spriteName, string storeLink)
        {
            this.spriteName = spriteName ?? "";
            this.storeLink = storeLink ?? "";
        }

        public MoreApp(string spriteName, string storeLink, string appleAppId, string campaignParameter)
        {
            this.spriteName = spriteName ?? "";
            this.storeLink = storeLink ?? "";
            this.appleAppId = appleAppId ?? "";
            this.campaignParameter = campaignParameter ?? "";
        }
    }
}
