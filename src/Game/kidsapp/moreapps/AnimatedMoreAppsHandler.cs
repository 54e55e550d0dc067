using System.Numerics;
using Engine;
using Engine.Content;
using NimbraPlugin;

namespace KidsAppPlugin.Modules.MoreApps
{
    /// <summary>The selection screen's four popups of the maker's apps, and their store buttons with the popups' referrer tag.</summary>
    public class AnimatedMoreAppsHandler : Behaviour
    {
        public const string UTM_SOURCE = "&referrer=utm_source%3Dquillby%26utm_medium%3Danimatedmoreapps%26utm_campaign%3Dselectionscreen-July20";

        /// <summary>Popups of promoted apps 1 to 4.</summary>
        public Template? PellarooMoreApp, ColoringMoreApp, ToddlerMoreApp, StoryMoreApp;

        public GameObject? TouchBlock;
        public GameObject? currentSelectedMoreApp;
        public string currentPackageName = "";

        /// <summary>Opens popup number <paramref name="MoreApp"/> (1 to 4); another number only shows the blocker.</summary>
        public void MoreAppsHandler(int MoreApp)
        {
            TouchBlock?.SetActive(true);
            var template = MoreApp switch
            {
                1 => PellarooMoreApp,
                2 => ColoringMoreApp,
                3 => ToddlerMoreApp,
                4 => StoryMoreApp,
                _ => null,
            };
            if (template == null)
            {
                if (MoreApp is >= 1 and <= 4) World.Log.Error($"no popup template for promoted app {MoreApp}");
                return;
            }
            currentSelectedMoreApp = World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            currentPackageName = NimbraPluginConfig.PromotedAppPackage(MoreApp);
        }

        /// <summary>Sends the parent to the store page of the open popup's app; the popups open it without the gate.</summary>
        public void OnMoreAppClicked()
        {
            World.Log.Info("Opening more apps...");
            ScrollableMoreAppsHandler.OpenStorePage(World, currentPackageName, UTM_SOURCE);
        }

        /// <summary>Closes the open popup, and the blocker with it so the screen takes taps again.</summary>
        public void CancelButtonClick()
        {
            if (currentSelectedMoreApp != null) World.Destroy(currentSelectedMoreApp);
            currentSelectedMoreApp = null;
            TouchBlock?.SetActive(false);
        }
    }
}
