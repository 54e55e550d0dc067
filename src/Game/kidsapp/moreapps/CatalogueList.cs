using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Graphics;
using Engine.UI;

namespace KidsAppPlugin.Modules.MoreApps
{
    /// <summary>Fills a list with one entry per catalogue app: a copy of the template with its picture and its store link.</summary>
    internal static class CatalogueList
    {
        internal static void Fill(World world, Template template, Transform container, List<MoreApp> apps,
            Func<MoreApp, Sprite?> picture, Action<string> open)
        {
            for (int i = 0; i < apps.Count; i++)
            {
                var app = apps[i];
                var entry = world.Instantiate(template, Vector3.Zero, Quaternion.Identity, container);
                entry.Name = template.Name + (i + 1); // one name each, for scripts and logs
                // The panel may still be hidden while it fills, and its entries with it.
                if (entry.GetComponentInChildren<Image>(true) is { } image) image.Sprite = picture(app);
                if (entry.GetComponentInChildren<Button>(true) is { } button)
                {
                    var link = app.storeLink;
                    button.OnClick.RemoveAllListeners();
                    button.OnClick.AddListener(() => open(link));
                }
            }
        }
    }
}
