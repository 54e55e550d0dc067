using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Routines;
using Engine.UI;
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
            for (int i = 0; i < apps.Count; i++)
            {
                var app = apps[i];
                var entry = World.Instantiate(moreAppTemplate, Vector3.Zero, Quaternion.Identity, contentTransform);
                entry.Name = moreAppTemplate.Name + (i + 1); // one name each, for scripts and logs
                // The panel may still be hidden, and its entries with it.
                if (entry.GetComponentInChildren<Image>(true) is { } picture)
                    picture.Sprite = Tumbletot_MoreAppsHandler.LoadSprite(app.spriteName);
                if (entry.GetComponentInChildren<Button>(true) is { } button)
                {
                    var link = app.storeLink;
                    button.OnClick.RemoveAllListeners();
                    // The partner screen opens its store links without the parental gate, as the publisher asks.
                    button.OnClick.AddListener(() => World.Urls.Open(link));
                }
            }
            moreAppPanel?.SetActive(true);
        }
    }
}
