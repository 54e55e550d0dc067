using System.Numerics;
using Engine;
using Engine.UI;
using Quillby.Scenes;

public partial class GameHandler
{
    /// <summary>The most scatter spots a screen is given; a screen with less room has fewer, never fewer than letters.</summary>
    public const int MaxSpots = 10;

    /// <summary>A letter's picture side in world units at scale 1, when its picture cannot be read.</summary>
    const float LetterPictureSide = 2.56f;

    /// <summary>The world canvas that holds the row of shadows.</summary>
    public GameObject? WordCanvas;

    public WordPicture? Picture;

    /// <summary>Shows a stuck child the next shadow and its letter.</summary>
    public SpellingHint? Hint;

    /// <summary>What the letters, shadows and picture keep a finger's room from: the corner buttons and the strip.</summary>
    public RectTransform?[] KeepClear = [];

    /// <summary>Where the pieces went on this screen.</summary>
    public SpellingLayout? Layout { get; private set; }

    GameObject? badge;

    /// <summary>
    /// Lays the row, the scatter spots and the picture out in this screen's play area, before the shadows are made:
    /// the row's layout places them this frame, and the letters come onto them at its end.
    /// </summary>
    void Arrange()
    {
        var cam = World.Graphics.MainCamera;
        if (cam == null || WordCanvas == null || AlphabetPanel == null || AlphabetColor == null) return;
        var item = SubSelectionControl.selectedItem;
        int n = WordSizeHandler.Units(item);
        var row = AlphabetPanel.GetComponent<HorizontalLayoutGroup>();
        var (rowScale, spacing) = WordSizeHandler.For(n, ScreenShape.Ratio(World), AlphabetPanel.Transform.LocalScale.X, row?.Spacing ?? 0);
        float canvasScale = WordCanvas.Transform.LocalScale.X;
        float cell = GamePlayScene.Cell * rowScale * canvasScale;
        float rowWidth = (n * GamePlayScene.Cell + Math.Max(0, n - 1) * spacing) * rowScale * canvasScale;
        float letter = LetterSide(item) * (WordController.IsLong(item) ? LetterTemplates.LetterScale : 1) * AlphabetColor.Transform.LocalScale.X;

        var keepClear = KeepClear.Append(badge?.GetComponentInChildren<Image>()?.RectTransform);
        var play = ToWorld(cam, PlayArea.Of(World, keepClear));
        var safe = World.Input.SafeArea;
        var introBottom = cam.ScreenToWorldPoint(new Vector3(0, safe.Y + PlayArea.FingerRoom(World), 0)).Y;
        var layout = SpellingLayout.Compute(play, cell, rowWidth, letter, n, Math.Min(MaxSpots, LetterDummy.Length), cam.Transform.Position.X, introBottom);
        Layout = layout;
        if (!layout.Fits) World.Log.Error($"the word \"{item}\" does not fit the play area {play} even at half its size; some of its letters share spots");

        WordCanvas.Transform.Position = new Vector3(layout.Row, WordCanvas.Transform.Position.Z);
        WordCanvas.Transform.LocalScale = new Vector3(canvasScale * layout.Fit, canvasScale * layout.Fit, 1);
        var parent = AlphabetColor.Transform.LocalScale;
        AlphabetColor.Transform.LocalScale = new Vector3(parent.X * layout.Fit, parent.Y * layout.Fit, parent.Z);
        int used = Math.Clamp(layout.Spots.Count, 0, LetterDummy.Length);
        for (int i = 0; i < LetterDummy.Length; i++)
        {
            if (i < used) LetterDummy[i].Transform.Position = new Vector3(layout.Spots[i], 0);
            else LetterDummy[i].SetActive(false);
        }
        if (used > 0) LetterDummy = LetterDummy[..used];
        Picture?.Place(layout.IntroPicture, layout.IntroSide);
    }

    float LetterSide(string item)
    {
        foreach (var c in item)
            if (World.Resources.TryLoadSprite("Letters/" + c) is { } sprite) return sprite.Size.X;
        return LetterPictureSide;
    }

    static Engine.Rect ToWorld(Engine.Graphics.Camera cam, Engine.Rect screen)
    {
        var a = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0));
        var b = cam.ScreenToWorldPoint(new Vector3(screen.XMax, screen.YMax, 0));
        return Engine.Rect.FromMinMax(new(a.X, a.Y), new(b.X, b.Y));
    }
}
