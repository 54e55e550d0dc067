using Engine.Routines;

public partial class WordController
{
    /// <summary>Seconds the tune waits at most for the last letter's name, and the word for the tune.</summary>
    public const float LongestWait = 3f;

    /// <summary>A breath between the tune's last note and the word.</summary>
    public const float WordAfterTune = 0.15f;

    /// <summary>
    /// The win's sounds one after the other, never one over the other: the last letter's name, then the victory
    /// tune, then the word once the tune has died away. Leaving or resetting the game (which clears the win) ends it.
    /// </summary>
    IEnumerable<Wait> CheerInTurn()
    {
        var audio = AudioHandler.Instance;
        var until = World.Clock.Time + LongestWait;
        yield return Wait.Until(() => !successGame || audio?.soundsAudioSource is not { IsPlaying: true } || World.Clock.Time >= until);
        if (!successGame) yield break;
        audio?.PlayVictory(AudioDatabase.Instance?.Victory);

        until = World.Clock.Time + LongestWait;
        yield return Wait.Until(() => !successGame || audio?.victorySource is not { IsPlaying: true } || World.Clock.Time >= until);
        if (!successGame) yield break;
        yield return Wait.Seconds(WordAfterTune);
        if (successGame) PlayWordSound();
    }
}
