/*
 * Start hides the panel and starts a routine that polls the home catalogue handler, fills the
 * container from the template and only then shows the panel. OpenBehindGate is handed over as the
 * entries' link callback, so a store page opens only through the dialog's answer.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Routines;
using Engine.UI;
using Library.Extensions;
using NimbraPlugin;

namespace KidsAppPlugin.Modules.MoreApps
{
    /// <summary>
    /// The strip of the maker's other apps: hidden until the catalogue is ready, then one icon per app; each icon asks
    /// the parental gate before it opens the app's store page.
    /// </summary>
    public class MoreAppsScrollHandler : SingletonBehaviour<MoreAppsScrollHandler>
    {
        public GameObject? moreAppPanel;
        public Template? moreAppTemplate;
        public Transform? contentTransform;

        protected override void Start()
        {
            World.Log.Info("CALLED IN START");
            moreAppPanel?.SetActive(false);
            StartRoutine(LoadMoreApps());
        }

        public IEnumerable<Wait> LoadMoreApps()
        {
            // The pattern is false for a missing handler as well as an unready one, so the wait
            // covers both and the later use of Instance relies on it. Until it holds, the panel
            // stays hidden.
            yield return Wait.Until(() => MoreAppsHandler.Instance is { CanShowMoreApps: true });
            if (moreAppTemplate == null || contentTransform == null)
            {
                World.Log.Error("the apps strip has no entry template or container");
                yield break;
            }
            CatalogueList.Fill(World, moreAppTemplate, contentTransform, MoreAppsHandler.Instance!.GetMoreApps(),
                app => app.sprite, OpenBehindGate);
            moreAppPanel?.SetActive(true);
        }

        void OpenBehindGate(string link)
        {
            World.Log.Info(link);
            var ui = PluginManager.Instance?.UI;
            if (ui == null)
            {
                World.Log.Error("no parental gate to ask; the store page stays closed");
                return;
            }
            int a = World.Random.Range(1, 5), b = World.Random.Range(1, 9);
            // The link is captured here and opened only if the dialog reports true; any other
            // answer does nothing.
            ui.showParentalDialog(a, b, passed =>
            {
                if (passed) World.Urls.Open(link);
            });
        }
    }
}
