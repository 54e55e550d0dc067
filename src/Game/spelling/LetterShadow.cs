using Engine;
using Engine.UI;

/// <summary>
/// One shadow of the word row: the letter as a soft grey silhouette where its coloured letter belongs. Its colour is
/// what the game lights up, dims and hides.
/// </summary>
public sealed class LetterShadow : Behaviour
{
    public const string ShadowsFolder = "Letters/Shadows/";

    Image? image;
    string letter = "";

    Image? Picture => image ??= GetComponent<Image>();

    /// <summary>The letter it shows.</summary>
    public string text
    {
        get => letter;
        set
        {
            letter = value ?? "";
            if (Picture == null) return;
            if (World.Resources.Exists(ShadowsFolder + letter)) Picture.Sprite = World.Resources.LoadSprite(ShadowsFolder + letter);
            else World.Log.Error($"no shadow picture for the letter \"{letter}\"; its place stays empty");
        }
    }

    public Engine.Graphics.Color Color => Picture?.Color ?? Engine.Graphics.Color.White;

    public void SetColor(Engine.Graphics.Color color)
    {
        if (Picture != null) Picture.Color = color;
    }

    public static LetterShadow? Of(GameObject? go) => go?.GetComponent<LetterShadow>();
}
