using Engine.Audio;
using Engine.Hosting;
using Engine.Scripting;
using Engine.UI;
using NimbraPlugin.UI.Parentalgate;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.shell;

/// <summary>
/// The grown-ups' page of the settings panel: behind the parental gate, music, effects and voice each on or off,
/// stored and heard at once and from the next start, and the lock at once; and a run started muted.
/// </summary>
public class SoundSettingsTests
{
    static TestWorld Home(IBackend? backend = null, string[]? args = null, params (string Key, int Value)[] stored)
    {
        var t = GameWorld.Create(backend);
        foreach (var (key, value) in stored) t.World.Settings.SetInt(key, value);
        if (args != null)
        {
            Assert.True(LaunchOptions.TryParse(args, out var options, out var error), error);
            t.World.Launch = options;
        }
        t.World.Scenes.Load(SceneNames.Home);
        Play(t, "wait 1");
        return t;
    }

    static void Play(TestWorld t, string script)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    /// <summary>Opens the panel, asks for the grown-ups' page and types the gate's answer, or a wrong one.</summary>
    static void OpenGrownUpsPage(TestWorld t, bool right = true)
    {
        Play(t, "tap SettingsButton\nwait 0.6\ntap GrownUpsButton\nwait 0.5");
        var gate = ParentalGate.Instance!;
        Assert.True(gate.parentalGateCanvas!.ActiveInHierarchy);
        var answer = right ? gate.answer : (int.Parse(gate.answer) + 1).ToString();
        Play(t, string.Join("\n", answer.Select(d => $"tap Pad/{d}")) + "\nwait 1.5");
    }

    static bool Shown(TestWorld t, string name) => t.World.Find(name) != null;

    static Switch SwitchOf(TestWorld t, string name) => t.World.Find(name)!.GetComponent<Switch>()!;

    /// <summary>The clips the output plays unmuted now: what a child in the room hears.</summary>
    static List<string> Heard(TestWorld t) =>
        ((HeadlessBackend)t.World.Backend).Audio.Voices.Where(v => !v.Muted && !v.Finished).Select(v => v.Clip.Name).Order().ToList();

    /// <summary>One sound of each kind on the player the games use for it.</summary>
    static readonly (string What, SoundKind Kind)[] EveryKind =
        [("music", SoundKind.Music), ("word", SoundKind.Voice), ("letter", SoundKind.Voice), ("sentence", SoundKind.Voice), ("effect", SoundKind.Effects), ("victory", SoundKind.Effects)];

    /// <summary>Starts one sound of that kind (the music plays already) and names its clip.</summary>
    static string PlayOne(TestWorld t, string only)
    {
        var audio = AudioHandler.Instance!;
        var db = AudioDatabase.Instance!;
        AudioClip clip = only switch
        {
            "word" => db.WordClip("cat")!,
            "letter" => db.LetterClip("c")!,
            "sentence" => db.SentenceClip("cat")!,
            "effect" => db.BackSound!,
            "victory" => db.Victory!,
            _ => audio.bgAudioSource!.Clip!,
        };
        if (only == "word") audio.PlayWord(clip);
        else if (only == "victory") audio.PlayVictory(clip);
        else if (only != "music") audio.PlaySound(clip, false);
        t.Frames(1);
        return clip.Name;
    }

    // The keys as a parent's settings file has them: the music's is the home button's of old.
    public static TheoryData<string, string> StoredOff => new()
    {
        { "", "" },
        { "BgMusic", "music" },
        { "sound.effects", "effect victory" },
        { "sound.voice", "word letter sentence" },
    };

    [Theory]
    [MemberData(nameof(StoredOff))]
    public void A_sound_stored_off_is_muted_from_the_start_and_the_others_are_heard(string key, string mutedKinds)
    {
        foreach (var (what, _) in EveryKind)
        {
            using var t = Home(stored: key.Length > 0 ? [(key, 0)] : []);
            var clip = PlayOne(t, what);
            Assert.Equal(!mutedKinds.Split(' ').Contains(what), Heard(t).Contains(clip));
            // Muted, still playing: the games that wait for a sound to end wait the same.
            Assert.Contains(((HeadlessBackend)t.World.Backend).Audio.Voices, v => v.Clip.Name == clip);
            Assert.Empty(t.Errors);
        }
    }

    [Fact]
    public void A_switch_stored_as_something_else_than_a_number_counts_as_on_and_is_named_in_the_log()
    {
        var t = GameWorld.Create();
        using var _ = t;
        t.World.Settings.SetString(SoundChoices.VoiceKey, "off");
        t.World.Scenes.Load(SceneNames.Home);
        Play(t, "wait 1");
        Assert.Contains(PlayOne(t, "word"), Heard(t));
        Assert.Single(t.Errors, e => e.Contains("sound.voice", StringComparison.Ordinal));
        Assert.Equal("off", t.World.Settings.GetString(SoundChoices.VoiceKey)); // left as it was until a grown-up switches it
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_page_asks_a_grown_up_and_opens_only_on_the_right_sum(bool right)
    {
        using var t = Home();
        OpenGrownUpsPage(t, right);
        Assert.Equal(right, Shown(t, "VoiceSwitch"));
        Assert.Equal(!right, Shown(t, "RateUsButton") || Shown(t, "GrownUpsButton")); // the first page gives way
        Assert.True(Shown(t, "SettingsPanel"));
        if (!right) return;
        Assert.True(Shown(t, "KioskNote"));
        Assert.False(Shown(t, "MutedNote"));

        // Closed and opened again, the panel is back on its first page: the next visit asks again.
        Play(t, "tap CloseButton\nwait 0.6\ntap SettingsButton\nwait 0.6");
        Assert.True(Shown(t, "GrownUpsButton"));
        Assert.False(Shown(t, "VoiceSwitch"));
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData(SoundKind.Music)]
    [InlineData(SoundKind.Effects)]
    [InlineData(SoundKind.Voice)]
    public void Each_switch_stores_its_own_key_and_mutes_only_its_sounds_at_once(SoundKind kind)
    {
        using var t = Home();
        OpenGrownUpsPage(t);
        Play(t, $"tap {kind}Switch\nframes 1");
        Assert.False(SwitchOf(t, $"{kind}Switch").IsOn);
        foreach (var k in Enum.GetValues<SoundKind>())
            Assert.Equal(k == kind ? 0 : -1, t.World.Settings.GetInt(SoundChoices.Key(k), -1));
        Assert.False(t.World.Settings.IsDirty); // saved at once: a grown-up's choice outlives a crash

        foreach (var (what, k) in EveryKind)
        {
            var clip = PlayOne(t, what);
            Assert.True(Heard(t).Contains(clip) == (k != kind), $"{what} heard: {k == kind}");
        }
        Play(t, $"tap {kind}Switch\nframes 1");
        Assert.Equal(1, t.World.Settings.GetInt(SoundChoices.Key(kind), -1));
        foreach (var (what, _) in EveryKind) Assert.Contains(PlayOne(t, what), Heard(t));
    }

    [Fact]
    public void The_pages_music_switch_and_the_home_music_button_are_one_setting()
    {
        using var t = Home();
        Play(t, "tap MusicButton\nframes 2");
        Assert.Equal(0, t.World.Settings.GetInt(AudioHandler.BgMusicKey, 1));
        OpenGrownUpsPage(t);
        Assert.False(SwitchOf(t, "MusicSwitch").IsOn);
        Play(t, "tap MusicSwitch\nframes 2");
        Assert.Equal(1, t.World.Settings.GetInt(AudioHandler.BgMusicKey, 0));
        Assert.False(AudioHandler.Instance!.bgAudioSource!.Mute);
        Assert.Equal("music_on", t.World.Find("MusicButton")!.GetComponent<Image>()!.Sprite!.Name);
        // And the first page's music button shows it the next time the panel opens.
        Play(t, "tap CloseButton\nwait 0.6\ntap SettingsButton\nwait 0.6");
        Assert.Equal("music_on", t.World.Find("PanelMusicButton")!.GetComponent<Image>()!.Sprite!.Name);
    }

    [Fact]
    public void The_lock_switch_writes_the_stored_setting_and_shows_it_the_next_time()
    {
        using var t = Home();
        OpenGrownUpsPage(t);
        Assert.False(SwitchOf(t, "KioskSwitch").IsOn);
        Play(t, "tap KioskSwitch\nframes 1");
        Assert.Equal(1, t.World.Settings.GetInt("kiosk", -1)); // the key the window reads at start
        Assert.Contains(t.Infos, l => l.Contains("takes effect at once", StringComparison.Ordinal));
        Play(t, "tap CloseButton\nwait 0.6");
        OpenGrownUpsPage(t);
        Assert.True(SwitchOf(t, "KioskSwitch").IsOn);
        Play(t, "tap KioskSwitch\nframes 1");
        Assert.Equal(0, t.World.Settings.GetInt("kiosk", -1));
    }

    [Fact]
    public void A_run_started_muted_is_silent_stores_nothing_and_shows_every_sound_off()
    {
        using var t = Home(args: ["--mute"]);
        foreach (var (what, _) in EveryKind) Assert.DoesNotContain(PlayOne(t, what), Heard(t));
        Assert.Equal("music_off", t.World.Find("MusicButton")!.GetComponent<Image>()!.Sprite!.Name);
        OpenGrownUpsPage(t);
        Assert.All(Enum.GetValues<SoundKind>(), k => Assert.False(SwitchOf(t, $"{k}Switch").IsOn));
        Assert.True(Shown(t, "MutedNote"));
        Assert.All(Enum.GetValues<SoundKind>(), k => Assert.False(t.World.Settings.HasKey(SoundChoices.Key(k))));

        // A grown-up who switches the voice on hears it, and that choice is stored; the rest stays quiet.
        Play(t, "tap VoiceSwitch\nframes 1");
        Assert.Equal(1, t.World.Settings.GetInt(SoundChoices.VoiceKey, -1));
        Assert.Contains(PlayOne(t, "word"), Heard(t));
        Assert.DoesNotContain(PlayOne(t, "effect"), Heard(t));
        // The home button acts on the music as it is heard: one tap brings it back.
        Play(t, "tap CloseButton\nwait 0.6\ntap MusicButton\nframes 2");
        Assert.Equal(1, t.World.Settings.GetInt(SoundChoices.MusicKey, -1));
        Assert.Contains(AudioHandler.Instance!.bgAudioSource!.Clip!.Name, Heard(t));
    }

    /// <summary>From the items of Animals: "cat" spelled, its sentence filled, its video to the end.</summary>
    const string CatLesson = """
        tap cat
        expect-scene Scene2_GamePlay within 4
        wait 3
        drag AlphabetColor/c AlphabetPanel/c
        drag AlphabetColor/a AlphabetPanel/a
        drag AlphabetColor/t AlphabetPanel/t
        expect-scene Scene3_VideoPlay within 6
        wait 1.5
        drag FloatingText/cat/rig/cat PanelText/cat
        drag FloatingText/warm/rig/warm PanelText/warm
        drag FloatingText/bed/rig/bed PanelText/bed
        expect-log "Success" within 1
        expect-log "Final victory" within 16
        """;

    /// <summary>After every frame, notes which kinds of sound the output plays unmuted.</summary>
    sealed class Listener : Engine.IFrameSystem
    {
        public readonly SortedSet<string> Heard = new();

        public void Run(Engine.World world)
        {
            foreach (var v in ((HeadlessBackend)world.Backend).Audio.Voices.Where(v => !v.Muted && !v.Finished))
                Heard.Add(AudioDatabase.Instance?.IsVoice(v.Clip) == true ? "voice" : "other");
        }
    }

    [Fact]
    public void With_the_voice_off_a_word_plays_through_on_the_same_clock_as_with_it_on()
    {
        (double Time, List<string> Sounds, SortedSet<string> Heard) Lesson(bool voice)
        {
            using var t = GameWorld.Create();
            if (!voice) t.World.Settings.SetInt(SoundChoices.VoiceKey, 0);
            SelectionScreenHandler.currentCategory = "Animals";
            SelectionScreenHandler.sNo = 0;
            var listener = new Listener();
            t.World.AddSystem(Engine.FrameStage.AfterRender, listener);
            t.World.Scenes.Load(SceneNames.SubSelection);
            Play(t, "wait 1\n" + CatLesson);
            Assert.Empty(t.Errors);
            var sounds = t.World.Audio.Recorder.Events.Select(e => $"{e.Frame} {e.Kind} {e.Clip}").ToList();
            return (t.World.Clock.TimeAsDouble, sounds, listener.Heard);
        }

        var on = Lesson(voice: true);
        var off = Lesson(voice: false);
        Assert.Equal(on.Time, off.Time);
        Assert.Equal(on.Sounds, off.Sounds); // every voice started and ended on the same frame, unheard
        Assert.Equal(["other", "voice"], on.Heard);
        Assert.Equal(["other"], off.Heard);
    }

    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(2048, 1536)]
    [InlineData(1280, 800)]
    public void The_page_fits_the_screen_and_every_text_its_place_in_each_language(int width, int height)
    {
        foreach (var language in new[] { "English", "French", "German", "Spanish" })
        {
            NimbraPlugin.Localization.SystemLanguages.Override = language; // the world made next resets it after
            using var t = GameWorld.Create(new HeadlessBackend(width, height));
            NimbraPlugin.Localization.SystemLanguages.Override = language;
            t.World.Settings.SetInt("kiosk", 1);
            Assert.True(LaunchOptions.TryParse(["--mute"], out var muted, out _));
            t.World.Launch = muted; // the page at its tallest: with the muted run's note
            t.World.Scenes.Load(SceneNames.Home);
            Play(t, "wait 1");
            OpenGrownUpsPage(t);

            var card = t.World.Find("SettingsPanel/Card")!.GetComponent<RectTransform>()!;
            Assert.True(card.TryGetScreenRect(out var c));
            Assert.True(c.XMin >= 0 && c.YMin >= 0 && c.XMax <= width && c.YMax <= height, $"{language}: the card {c} leaves the screen");
            var rows = Enumerable.Range(0, card.Transform.ChildCount).Select(card.Transform.GetChild)
                .Where(r => r.GameObject.ActiveInHierarchy && r.GameObject.Name is not ("CloseButton" or "Title"))
                .Select(r => r.GameObject.GetComponent<RectTransform>()!.TryGetScreenRect(out var rr) ? rr : default).OrderByDescending(r => r.YMax).ToList();
            Assert.Equal(6, rows.Count); // three sounds, the muted note, the lock and its note
            Assert.All(rows.Zip(rows.Skip(1)), p => Assert.True(p.First.YMin >= p.Second.YMax - 0.5f, $"{language}: rows overlap"));
            foreach (var text in card.GetComponentsInChildren<Text>().Where(x => x.IsActiveAndEnabled && x.Value.Length > 0 && x.GameObject.Name != "Title"))
            {
                var box = text.RectTransform.Rect;
                Assert.True(text.PreferredHeight <= box.Height + 0.5f, $"{language}: \"{text.Value}\" is {text.PreferredHeight:0} high in {box.Height:0}");
                if (text.WrapMode == HorizontalWrapMode.Overflow)
                    Assert.True(text.PreferredWidth <= box.Width + 0.5f, $"{language}: \"{text.Value}\" is {text.PreferredWidth:0} wide in {box.Width:0}");
            }
        }
    }

    static string ScriptText(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "scripts", name);
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        throw new FileNotFoundException(name);
    }

    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(2048, 1536)]
    [InlineData(1280, 800)]
    public void The_shipped_script_passes_the_gate_and_switches_the_voice_and_the_lock(int width, int height)
    {
        using var t = GameWorld.Create(new HeadlessBackend(width, height)); // seed 1, as the script asks
        var shots = Directory.CreateTempSubdirectory("quillby-settings-");
        try
        {
            t.World.Scenes.Load(SceneNames.Home);
            var text = ScriptText("sound-settings.txt").Replace("screenshot out/", "screenshot " + shots.FullName + "/", StringComparison.Ordinal);
            var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(text, "sound-settings.txt"), "sound-settings.txt");
            Assert.True(player.RunToEnd(), player.Failure);
            Assert.Equal(4, shots.GetFiles("*.png").Length);
            Assert.Equal((0, 1), (t.World.Settings.GetInt("sound.voice", -1), t.World.Settings.GetInt("kiosk", -1)));
            Assert.Empty(t.Errors);
        }
        finally
        {
            shots.Delete(recursive: true);
        }
    }
}
