/*
 * Builds a screen for the one item in SubSelectionControl.selectedItem, which picks the picture,
 * the title and the spoken clip, so it must be set before the scene loads. Build lays out the
 * objects and wires the corner button to WordScreen, which plays the clip and sends the back key
 * to the same handler. The static GameHandler.isPressed lets one leave through, until Start clears
 * it again.
 */
using System.Numerics;
using Engine;
using Library.Extensions;
using Engine.Animation;
using Engine.Graphics;
using Engine.Scenes;
using Engine.UI;

namespace Quillby.Scenes;

/// <summary>
/// The word screen the item buttons lead to, until the spelling game takes this scene over: the item's picture and
/// word, said aloud, with the way back to the items.
/// </summary>
public sealed class GamePlayScene : SceneDefinition
{
    public override string Name => SceneNames.GamePlay;

    public override void Build(World world)
    {
        ScreenKit.Camera(world, "word_game", Color.FromBytes(255, 225, 190));
        ScreenKit.Services(world, homeScene: false);
        var canvas = ScreenKit.Canvas(world, "Canvas");
        var screen = world.CreateObject<WordScreen>("WordScreen");
        var item = SubSelectionControl.selectedItem;

        var picture = world.CreateObject<Image>("Picture", canvas.Transform);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.RectTransform.SizeDelta = new Vector2(520, 520);
        picture.RectTransform.At(new(0.5f, 0.5f), new(0, 90));
        // An item with no picture still opens the screen, with its word alone.
        if (world.Resources.Exists(ContentCheck.WordPictures + item)) picture.Sprite = world.Resources.LoadSprite(ContentCheck.WordPictures + item);
        else picture.Enabled = false;
        picture.Transform.LocalScale = new Vector3(0.6f);
        picture.Transform.DOScale(1f, 0.6f).SetEase(Ease.OutBack).SetLink(picture.GameObject);

        var word = ScreenKit.Title(world, canvas.Transform, item, 140, Color.FromBytes(255, 120, 80));
        // The title's parent carries its position, so that is what gets placed.
        word.Transform.Parent!.GetComponent<RectTransform>()!.At(new(0.5f, 0), new(0, 150));

        var area = ScreenKit.SafeArea(world, canvas.Transform);
        ScreenKit.CornerButtonAt(world, area, "BackButton", "back", new(0, 1), 0, screen.OnBackButton);
    }
}

/// <summary>Says the word when the screen opens, and leads back to the items through the curtain, once.</summary>
public sealed class WordScreen : Behaviour
{
    protected override void Start()
    {
        // The flag is static and outlives the scene: left true by an earlier leave, it would make
        // the back button do nothing here.
        GameHandler.isPressed = false;
        var clip = AudioDatabase.Instance?.WordClip(SubSelectionControl.selectedItem);
        // Stored even when null, so the previous word's clip does not linger.
        if (AudioDatabase.Instance != null) AudioDatabase.Instance.currentWordSound = clip;
        if (clip == null) World.Log.Error($"no word clip for \"{SubSelectionControl.selectedItem}\"; the word stays silent");
        else this.Invoke(() => AudioHandler.Instance?.PlayWord(clip), 0.6f);
        HomeScreen.Instance?.ShowBannerAd();
    }

    protected override void Update()
    {
        if (World.Input.BackPressed) OnBackButton();
    }

    public void OnBackButton()
    {
        // Played before the guard, so a repeated tap still sounds though it moves nothing.
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.BackSound, false);
        if (GameHandler.isPressed) return;
        GameHandler.isPressed = true;
        HomeScreen.Instance?.HideBannerAd();
        HomeScreen.LeaveThroughCurtain(this, SceneNames.SubSelection);
    }
}
