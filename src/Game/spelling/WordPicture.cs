using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Input;
using Library.Extensions;

/// <summary>
/// The word's picture in the word game. It opens large while the word is said, so a child who cannot read yet knows
/// what to spell; as the letters tumble it moves aside and stays there, smaller, for the whole game. A tap on it says
/// the word again.
/// </summary>
public sealed class WordPicture : Behaviour, IPointerClickHandler
{
    public const float PopSeconds = 0.35f, SayAfter = 0.3f, AsideSeconds = 0.5f;

    SpriteRenderer? picture;
    Tween? moving;

    SpriteRenderer? Picture => picture ??= GetComponent<SpriteRenderer>();

    /// <summary>Puts the picture at <paramref name="at"/>, <paramref name="side"/> world units wide, at once.</summary>
    public void Place(Vector2 at, float side)
    {
        Transform.Position = new Vector3(at, 0);
        Transform.LocalScale = ScaleFor(side);
    }

    /// <summary>The start: the picture pops up where it was placed and the word is said.</summary>
    public void Introduce()
    {
        if (Picture == null) return;
        var full = Transform.LocalScale;
        Transform.LocalScale = full * 0.6f;
        Transform.DOScale(full, PopSeconds).SetEase(Ease.OutBack).SetLink(GameObject);
        Picture.Color = Picture.Color.WithAlpha(0);
        Picture.DOFade(1, PopSeconds * 0.6f).SetLink(GameObject);
        this.Invoke(Say, SayAfter);
    }

    /// <summary>Glides to its place beside the game and shrinks to it.</summary>
    public void MoveAside(Vector2 at, float side)
    {
        Transform.DOKill(complete: true);
        moving = Transform.DOMove(new Vector3(at, 0), AsideSeconds).SetEase(Ease.InOutQuad).SetLink(GameObject);
        Transform.DOScale(ScaleFor(side), AsideSeconds).SetEase(Ease.InOutQuad).SetLink(GameObject);
    }

    public void OnPointerClick(PointerEventData e)
    {
        // Once the word is spelled, its own sounds come in turn; a tap must not say it over the tune.
        if (WordController.successGame) return;
        Say();
        if (moving is { IsActive: true }) return;
        Transform.DOKill(complete: true);
        Transform.DOPunchScale(Transform.LocalScale * 0.12f, 0.35f, 5, 0.5f).SetLink(GameObject);
    }

    /// <summary>Says the word on the word player.</summary>
    public void Say() => AudioHandler.Instance?.PlayWord(AudioDatabase.Instance?.currentWordSound);

    Vector3 ScaleFor(float side)
    {
        var width = Picture?.Sprite?.Size.X ?? 0;
        var s = width > 0 ? side / width : 1;
        return new Vector3(s, s, 1);
    }
}
