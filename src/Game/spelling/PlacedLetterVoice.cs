using Engine;
using Engine.Animation;
using Engine.Input;
using Engine.UI;

/// <summary>
/// On every shadow of the row: once its letter is placed, a tap there says the letter's name again and the letter
/// bounces. The placed letter itself takes no pointer (it can no longer be dragged), so its shadow under it listens.
/// </summary>
public sealed class PlacedLetterVoice : Behaviour, IPointerClickHandler
{
    GameObject? letter;

    /// <summary>The letter now sits on this shadow: taps here are its own from now on.</summary>
    public void Hold(GameObject placed)
    {
        letter = placed;
        if (GetComponent<Image>() is { } image) image.RaycastTarget = true;
        Enabled = true;
    }

    public void OnPointerClick(PointerEventData e)
    {
        // Once the word is spelled, its own sounds come in turn.
        if (letter == null || !letter.IsAlive() || WordController.successGame) return;
        AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.LetterClip(letter.Name), false);
        var t = letter.Transform;
        t.DOKill(complete: true);
        t.DOPunchScale(t.LocalScale * 0.15f, 0.35f, 5, 0.5f).SetLink(letter);
    }
}
