/*
 * Samples the music's volume frame by frame while another sound plays over it. Audio sets up the
 * world and its handler, Volumes runs the frames and keeps one sample from each, and the tests
 * turn a time into an index at 60 samples a second.
 */
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.services;

/// <summary>The music under the voices: full as its clip was levelled, 6 dB lower while any voice speaks, smoothly.</summary>
public class MusicDuckingTests
{
    /// <summary>
    /// A level of -6 dB is a factor of 10^(-6/20), about 0.501.
    /// </summary>
    const float Ducked = 0.501f; // -6 dB

    /// <summary>
    /// The caller owns the returned world and has to dispose of it.
    /// </summary>
    static (TestWorld, AudioHandler, AudioDatabase) Audio()
    {
        var t = GameWorld.Create();
        var audio = AudioHandler.CreateObject(t.World);
        t.Frames(2);
        return (t, audio, AudioDatabase.Instance!);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time, keeping the music's volume of each.</summary>
    static List<float> Volumes(TestWorld t, AudioHandler audio, float seconds)
    {
        var volumes = new List<float>();
        // The cast drops a part frame: 1.5 s gives 90 samples.
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            t.World.RunFrame();
            volumes.Add(audio.bgAudioSource!.Volume);
        }
        return volumes;
    }

    [Theory]
    [InlineData("word", true)]
    [InlineData("letter", true)]
    [InlineData("sentence", true)]
    [InlineData("effect", false)]
    [InlineData("victory", false)]
    public void The_music_dips_6_dB_while_a_voice_plays_and_comes_back_after(string what, bool ducks)
    {
        var (t, audio, db) = Audio();
        using var _ = t;
        Assert.Equal(1f, audio.bgAudioSource!.Volume, 3); // the clip carries its level
        var clip = what switch
        {
            "word" => db.WordClip("cat"),
            "letter" => db.LetterClip("c"),
            "sentence" => db.SentenceClip("cat"),
            "effect" => db.BackSound,
            _ => db.Victory,
        };
        Assert.NotNull(clip);
        if (what == "word") audio.PlayWord(clip);
        else if (what == "victory") audio.PlayVictory(clip);
        else audio.PlaySound(clip, false);

        var during = Volumes(t, audio, (float)clip!.Length);
        if (!ducks)
        {
            Assert.All(during, v => Assert.Equal(1f, v, 3));
            return;
        }
        // 0.15 s is sample 9; from there to the clip's end the volume has to hold.
        Assert.Equal(Ducked, during[(int)(0.15 * 60)], 2); // down within 0.15 s
        Assert.All(during.Skip((int)(0.15 * 60)), v => Assert.Equal(Ducked, v, 2));
        var after = Volumes(t, audio, 1.5f);
        Assert.Equal(1f, after[^1], 3);
        Assert.True(after[(int)(0.2 * 60)] < 0.9f, "back up at once instead of smoothly");
        // Both runs are joined before neighbours are compared, so the step from the voice's last
        // frame to the first one after it is checked too. With less than 0.1 a frame, the whole
        // dip of 0.499 takes at least 5 frames.
        var steps = during.Concat(after).Zip(during.Concat(after).Skip(1), (a, b) => MathF.Abs(b - a));
        Assert.True(steps.Max() < 0.1f, $"a jump of {steps.Max():0.00} in one frame");
    }

    [Fact]
    public void Music_switched_off_stays_silent_while_it_ducks()
    {
        var (t, audio, db) = Audio();
        using var _ = t;
        audio.bgAudioSource!.Mute = true;
        audio.PlayWord(db.WordClip("dog"));
        // Half a second is well past the 0.15 s the dip takes.
        Volumes(t, audio, 0.5f);
        Assert.True(audio.bgAudioSource.Mute);
    }
}
