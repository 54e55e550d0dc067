using Engine;
using Quillby.Scenes;

/// <summary>The video scene's next-word button: the category's next word, spelled from the start.</summary>
public class CheckNextButton : Behaviour
{
    static CheckNextButton() => Quillby.StaticState.Register(() => nextWord = 0);

    public WordGameData? wordGameTextObj;

    /// <summary>The current category's word order.</summary>
    public List<string> WordsList = new();

    public Engine.GameObject? NextButton;

    /// <summary>The position in the word order moved to last.</summary>
    public static int nextWord;

    protected override void Start()
    {
        wordGameTextObj = ContentRules.LoadWords(World);
        WordsList = ContentRules.WordOrder(wordGameTextObj, SelectionScreenHandler.currentCategory);
        // With no words to move on to, the button would lead nowhere; the item list stays the way on.
        NextButton?.SetActive(WordsList.Count > 0);
        if (WordsList.Count == 0) World.Log.Info($"no word order for \"{SelectionScreenHandler.currentCategory}\"; the next-word button is hidden");
    }

    public void OnNextButton()
    {
        if (WordsList.Count == 0)
        {
            VideoControl.Instance?.OnNextButton();
            return;
        }
        HomeScreen.Instance?.HideBannerAd();
        AudioHandler.Instance?.PlaySound(TextController.Database?.BackSound, false);
        GameFlags.Clear();
        MatchText.CancelVideoStart();

        int found = WordsList.IndexOf(SubSelectionControl.selectedItem);
        nextWord = found + 1;
        if (nextWord >= WordsList.Count) nextWord = 0;
        var item = WordsList[nextWord];

        var audio = AudioHandler.Instance;
        if (audio?.victorySource is { IsPlaying: true }) audio.victorySource.Stop();
        if (HomeScreen.Instance is { } home)
        {
            home.rateUsCounter++;
            home.showAdBool = true;
        }

        // Moved on only once: a second tap during the curtain must not skip a word.
        Road.Leave(this, Trigger.NextWord, () =>
        {
            SubSelectionControl.selectedItem = item;
            World.Log.Info("Next word " + item);
            VideoControl.Instance?.Leave();
        });
    }
}
