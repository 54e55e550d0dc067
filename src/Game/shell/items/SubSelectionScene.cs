/*
 * Builds the screen for picking an item, around the category held in
 * SelectionScreenHandler.currentCategory, which has to be set before both Preload and Build read
 * it. Build lays out the header, an empty panel holder, the back button and the activity cards,
 * but no items. SubSelectionControl fills the holder in its Start, by instantiating the template
 * that ItemPanels registered under the category's name. Back and the cards call the control
 * directly, while the item buttons in the panel reach it through its static Instance.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scenes;
using Engine.UI;
using Quillby.UI;

namespace Quillby.Scenes;

/// <summary>The items of the chosen category, in its item panel; the category's picture and name on top; back in the corner.</summary>
public sealed class SubSelectionScene : SceneDefinition
{
    public override string Name => SceneNames.SubSelection;

    public override IEnumerable<string> Preload(World world)
    {
        var category = SelectionScreenHandler.currentCategory;
        yield return ScreenKit.BackgroundsFolder + "selection";
        yield return ContentCheck.CategoryPictures + category;
        // The same WordOrder call lists the items when the panel is built, so the pictures named
        // here follow the panel's contents.
        foreach (var item in ContentRules.WordOrder(ContentRules.LoadWords(world), category)) yield return ContentCheck.WordPictures + item;
        foreach (var move in Road.Cards(SceneNames.SubSelection)) yield return move.Card!.Picture;
    }

    public override void Build(World world)
    {
        ScreenKit.Camera(world, "selection", Color.FromBytes(200, 185, 245));
        RunServices.Ensure(world);

        var canvas = ScreenKit.Canvas(world, "Canvas");
        var control = world.CreateObject<SubSelectionControl>("SubSelectionControl");
        var category = SelectionScreenHandler.currentCategory;

        var header = world.CreateObject("Header", canvas.Transform).AddComponent<RectTransform>();
        header.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new Vector2(0, -28), new Vector2(900, 150));
        var icon = world.CreateObject<Image>("CategoryPicture", header.Transform);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Set(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new Vector2(130, 0), new Vector2(150, 150));
        // A category without a picture gets a disabled image rather than an empty one; the title
        // keeps its place either way.
        if (world.Resources.Exists(ContentCheck.CategoryPictures + category))
            icon.Sprite = world.Resources.LoadSprite(ContentCheck.CategoryPictures + category);
        else
            icon.Enabled = false;
        var title = ScreenKit.Title(world, header.Transform, category, 96, ScreenKit.Ink);
        // The title's parent is what gets positioned. The picture spans 130 to 280 of the 900-wide
        // header, so starting at 300 leaves a gap of 20 and the 600 width ends at the header's
        // edge.
        var holder = title.Transform.Parent!.GetComponent<RectTransform>()!;
        holder.Set(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new Vector2(300, 0), new Vector2(600, 140));
        title.Alignment = TextAnchor.MiddleLeft;
        holder.Transform.GetChild(0).GetComponent<Text>()!.Alignment = TextAnchor.MiddleLeft;

        var area = ScreenKit.SafeArea(world, canvas.Transform);
        var panel = world.CreateObject("SubSelectionPanel", area.Transform).AddComponent<RectTransform>();
        panel.Stretch(70, 50, 70, 210);
        // PlacePanel returns without placing anything while this is null, so it has to be set
        // before the control's Start.
        control.SubSelectionPanel = panel.GameObject;

        ScreenKit.CornerButtonAt(world, area, "BackButton", "back", new(0, 1), 0, control.OnBackButton);

        // The activities that start from the items, as the road's table offers them, in the top-right corner.
        int slot = 0;
        foreach (var move in Road.Cards(SceneNames.SubSelection))
        {
            var card = ScreenKit.PictureButton(world, area.Transform, move.Card!.Name, move.Card.Picture, ScreenKit.CornerButton, () => control.OpenCard(move));
            // Slots count from 0 at the top-right corner; the back button can use slot 0 too
            // because it sits in the top-left one.
            ScreenKit.InCorner(card, new(1, 1), slot++);
        }
    }
}
