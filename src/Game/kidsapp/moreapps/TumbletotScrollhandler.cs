using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Graphics;
using Engine.Routines;
using Engine.UI;
using KidsAppPlugin.Modules.MoreApps;
using Library.Extensions;

namespace KidsAppPlugin.Modules.TumbletotMoreApps
{
    /// <summary>Fills the partner screen's list with one icon button per partner app once the catalogue is ready.</summary>
    public class TumbletotScrollhandler : SingletonBehaviour<TumbletotScrollhandler>
    {
        /// <summary>The panel that holds the list; shown when it is filled.</summary>
        public GameObject? moreAppPanel;

        /// <summary>One entry: a picture with a button.</summary>
        public Template? moreAppTemplate;

        /// <summary>The container of the entries.</summary>
        public Transform? contentTransform;

        protected override void Start() => StartRoutine(LoadMoreApps());

        public IEnumerable<Wait> LoadMoreApps()
        {
            World.Log.Info("MoreApps Ready");
            yield return Wait.Until(() => Tumbletot_MoreAppsHandler.Instance is { CanShowMoreApps: true });
            if (moreAppTemplate == null || contentTransform == null)
            {
                World.Log.Error("the partner list has no entry template or container");
                yield break;
            }
            var apps = Tumbletot_MoreAppsHandler.Instance!.GetMoreApps();
            // Its icons are stored at the handler's size: at most its entries at that size are held, each file once.
            var sprites = new Dictionary<string, Sprite>();
            foreach (var w in MoreAppsHandler.LoadIcons(World, apps.Select(a => a.spriteName), Tumbletot_MoreAppsHandler.Dimension, loaded => sprites = loaded))
                yield return w;
            // The partner screen opens its store links without the parental gate, as the publisher asks.
            CatalogueList.Fill(World, moreAppTemplate, contentTransform, apps, app => sprites.GetValueOrDefault(app.spriteName), link => World.Urls.Open(link));
            moreAppPanel?.SetActive(true);
        }
    }
}
