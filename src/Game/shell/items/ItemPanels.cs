using System.Numerics;
using Engine;
using Engine.UI;
using Quillby.UI;

/// <summary>
/// Each category's item panel, copied by path by the item screen: a grid of the category's words, each a picture
/// button with its word under it, that picks the item and plays on.
/// </summary>
public static class ItemPanels
{
    public static void Register(World world)
    {
        var words = ContentRules.LoadWords(world);
        foreach (var entry in words?.wordGamesData ?? [])
        {
            if (entry == null || string.IsNullOrEmpty(entry.category)) continue;
            var category = entry.category;
            world.Resources.RegisterTemplate(ContentTemplates.PanelPrefix + category, w => ItemPanel(w, words!, category));
        }
    }

    static GameObject ItemPanel(World world, WordGameData words, string category)
    {
        var panel = world.CreateObject("SubCategorySelection_" + category).AddComponent<RectTransform>();
        panel.Stretch();
        var grid = panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = ItemPanelFit.Rows;
        grid.StartAxis = Axis.Horizontal;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        grid.Spacing = ItemPanelFit.Spacing;
        panel.GameObject.AddComponent<ItemPanelFit>();

        foreach (var item in ContentRules.WordOrder(words, category))
        {
            var cell = world.CreateObject(item, panel.Transform).AddComponent<RectTransform>();
            var picture = world.CreateObject<Image>("Picture", cell.Transform);
            picture.Sprite = world.Resources.LoadSprite("Pictures/Words/" + item);
            picture.PreserveAspect = true;
            picture.RectTransform.Stretch(0, ItemPanelFit.LabelHeight, 0, 0);
            var button = cell.GameObject.AddComponent<Button>();
            button.TargetGraphic = picture;
            // The item button picks its item, then plays on: both act on the screen that shows the panel.
            var play = cell.GameObject.AddComponent<ButtonController>();
            var go = cell.GameObject;
            button.OnClick.AddListener(() =>
            {
                SubSelectionControl.Instance?.OnClickSubCategory(go);
                play.OpenScene();
            });
            // Written as the letters of the word game show it: lower case, as beginning readers first learn it.
            var label = ScreenKit.Label(world, cell.Transform, "Text", item, 50, ScreenKit.Ink);
            label.RectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new Vector2(0, ItemPanelFit.LabelHeight));
        }
        return panel.GameObject;
    }
}
