/*
 * Exercises the localization manager on small "~"-separated tables and on the shipped one. In such
 * a table the first row names the languages, the second gives the number of columns per language
 * and their types, and each later row holds an identifier followed by one block of cells per
 * language. The table tests feed a text to LoadData with a language and read it back through the
 * Get methods, passing a default that differs from the cells. The last tests play scripts on the
 * home screen instead. SystemLanguages.Override has to be set before the load or the scene that
 * reads it.
 */
using Engine;
using Engine.Fonts;
using Engine.Graphics;
using Engine.Scripting;
using Engine.UI;
using NimbraPlugin;
using NimbraPlugin.Localization;
using Quillby.Scenes;
using TestSupport;
using Quillby.UI;

namespace Game.Tests.plugin;

/// <summary>The "~"-separated tables: which block is read, how cells are cleaned, what a damaged table does.</summary>
public class LocalizationTests
{
    /// <summary>A table from its lines; cells are joined with "~" and lines with a line feed.</summary>
    static string Table(params string[][] rows) => string.Join("\n", rows.Select(r => string.Join("~", r)));

    // Two languages, one column each.
    static readonly string EnglishFrench = Table(
        ["id", "English", "French"],
        ["1", "Text"],
        ["hello", "Hello", "Bonjour"],
        ["bye", "Goodbye", ""],
        ["", "skipped", "ignoré"]);

    /// <summary>
    /// The manager logs into the returned world, which is why tests can look for its messages in
    /// t.Errors. The caller owns that world and has to dispose it.
    /// </summary>
    static (TestWorld T, LocalizationManager Manager) Fresh()
    {
        var t = GameWorld.Create();
        return (t, new LocalizationManager(t.World));
    }

    /// <summary>
    /// With French asked, "bye" has an empty French cell and gives the English "Goodbye", while
    /// "missing" is in no row and gives the caller's "x".
    /// </summary>
    [Fact]
    public void French_texts_are_read_and_an_empty_French_cell_falls_back_to_English_then_to_the_default()
    {
        var (t, m) = Fresh();
        using var _ = t;
        Assert.True(m.LoadData(EnglishFrench, "French"));
        Assert.True(m.isReady);
        Assert.Equal("Bonjour", m.GetText("hello", "x"));
        Assert.Equal("Goodbye", m.GetText("bye", "x"));
        Assert.Equal("x", m.GetText("missing", "x"));
        Assert.Equal("x", m.GetText("", "x")); // the row without an identifier added nothing
        Assert.Equal(7, m.Get("hello", 7, "Text")); // a value of another type counts as missing
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Header order varies so that a match by name can be told from the first-block fallback:
    /// "French~ENGLISH" asked for "english" must give Hello, which stands in the second block.
    /// </summary>
    public static TheoryData<string, string, string?, string> LanguageCases => new()
    {
        // header languages, asked language, device language, text read
        { "English~French", "Japanese", null, "Hello" }, // not in the table: the first block
        { "French~English", "Japanese", null, "Bonjour" },
        { "French~english", "English", null, "Hello" }, // names match ignoring case
        { "French~ENGLISH", "english", null, "Hello" },
        { "English~French", "Unknown", "French", "Bonjour" }, // the device's language
        { "English~French", "Unknown", "Japanese", "Hello" },
        { "English~French", "french", null, "Bonjour" },
    };

    [Theory]
    [MemberData(nameof(LanguageCases))]
    public void The_block_read_follows_the_header_names(string languages, string asked, string? device, string expected)
    {
        var (t, m) = Fresh();
        using var _ = t;
        // Set before the load, because that is where the block is picked. The rows asking for
        // "Unknown" name a device language; the others leave it null.
        SystemLanguages.Override = device;
        var names = languages.Split('~');
        // The text follows the language name and not the column's place, so the word read back
        // tells which block was used.
        var texts = names.Select(n => n.Equals("english", StringComparison.OrdinalIgnoreCase) ? "Hello" : "Bonjour");
        Assert.True(m.LoadData(Table(["id", .. names], ["1", "Text"], ["hello", .. texts]), asked));
        Assert.Equal(expected, m.GetText("hello", "x"));
    }

    /// <summary>
    /// This manager has no world and no table, so each lookup must hand back the very default it
    /// was given; Assert.Same checks the instance, not just an equal value.
    /// </summary>
    [Fact]
    public void Lookups_before_a_table_is_loaded_give_their_defaults()
    {
        var m = new LocalizationManager();
        var font = Font.Default;
        var sprite = Sprite.Create(Texture.Missing, "default");
        Assert.False(m.isReady);
        Assert.Equal("Hello", m.GetText("hello", "Hello"));
        Assert.Same(font, m.GetFont("font", font));
        Assert.Same(sprite, m.GetSprite("flag", sprite));
        Assert.Equal(3, m.Get("count", 3, "Number"));
    }

    /// <summary>
    /// The padded, quoted type cell has to read as Text for the lookup to succeed, and the
    /// identifier with tabs around it must be found as plain "greet".
    /// </summary>
    [Fact]
    public void Cells_lose_blanks_and_quotes_and_identifiers_lose_white_space()
    {
        var m = new LocalizationManager();
        Assert.True(m.LoadData(Table(["id", "\"English\"", " French "], ["1", " \"Text\" "], ["\t greet \t", "  \"Hello\"  ", "\"\""]), "French"));
        Assert.Equal("Hello", m.GetText("greet", "x")); // a cell of two quotes is empty: English is read
    }

    /// <summary>
    /// Lines are split at the line feed alone, so the carriage return belongs to the last column:
    /// French gives "Bonjour\r", English, in the middle, a plain "Hello". The header cell
    /// "French\r" must still match "French", and the empty line after the final line feed must not
    /// count as a short row.
    /// </summary>
    [Fact]
    public void A_carriage_return_before_the_line_feed_stays_in_the_last_cell_only()
    {
        var m = new LocalizationManager();
        var table = "id~English~French\r\n1~Text\r\nhello~Hello~Bonjour\r\n";
        Assert.True(m.LoadData(table, "French"));
        Assert.Equal("Bonjour\r", m.GetText("hello", "x"));
        Assert.True(m.LoadData(table, "English"));
        Assert.Equal("Hello", m.GetText("hello", "x"));
    }

    /// <summary>
    /// Each table breaks one rule. A row needs 1 + languages × columns cells: with two languages
    /// and one column that is 3, and "bye" has 2. A count of 2 with the single type "Text" lacks a
    /// name, and " hello" repeats "hello" once its blank is removed.
    /// </summary>
    public static TheoryData<string, string> MalformedTables => new()
    {
        { "no number", Table(["id", "English"], ["Text", "Text"], ["hello", "Hello"]) },
        { "a signed number", Table(["id", "English"], ["+1", "Text"], ["hello", "Hello"]) },
        { "no row 1", "id~English" },
        { "an empty text", "" },
        { "no columns", Table(["id", "English"], ["0"], ["hello", "Hello"]) },
        { "an absurd count", Table(["id", "English"], ["2000000000", "Text"], ["hello", "Hello"]) },
        { "fewer names than columns", Table(["id", "English", "", "French", ""], ["2", "Text"], ["hello", "Hello", "", "Bonjour", ""]) },
        { "a short row", Table(["id", "English", "French"], ["1", "Text"], ["hello", "Hello", "Bonjour"], ["bye", "Goodbye"]) },
        { "a repeated identifier", Table(["id", "English", "French"], ["1", "Text"], ["hello", "Hello", "Bonjour"], [" hello", "Hi", "Salut"]) },
    };

    [Theory]
    [MemberData(nameof(MalformedTables))]
    public void A_malformed_table_stops_the_load_with_one_error_and_keeps_what_was_there(string fault, string table)
    {
        var (t, fresh) = Fresh();
        using var _ = t;
        Assert.False(fresh.LoadData(table, "French"), fault);
        Assert.False(fresh.isReady);
        Assert.Equal("x", fresh.GetText("hello", "x"));
        Assert.Single(t.Errors, e => e.StartsWith("localization table not loaded: ", StringComparison.Ordinal));

        // A second manager starts from a good table. The failed load must leave that table
        // answering and isReady true, so a new table may replace the old one only after it has
        // been read completely.
        var loaded = new LocalizationManager(t.World);
        Assert.True(loaded.LoadData(EnglishFrench, "French"));
        Assert.False(loaded.LoadData(table, "French"));
        Assert.True(loaded.isReady);
        Assert.Equal("Bonjour", loaded.GetText("hello", "x"));
    }

    /// <summary>
    /// Three columns per language are read here: text, font, sprite. Each falls back on its own:
    /// "title" takes its sprite from French but its font from English, and "flag" has an empty font
    /// cell in both blocks, so the default null comes back.
    /// </summary>
    [Fact]
    public void Font_and_sprite_cells_are_found_by_name_and_an_unknown_name_falls_back_to_English()
    {
        var (t, m) = Fresh();
        using var _ = t;
        var andika = Font.FromFile(Path.Combine(GameWorld.AssetsPath, "Fonts", "Andika-Regular.ttf"));
        t.World.Resources.Register("Fonts/Andika", andika);
        const string close = ScreenKit.ButtonsFolder + "close", play = ScreenKit.ButtonsFolder + "play";
        var table = Table(
            ["id", "English", "", "", "French", "", ""],
            ["3", "Text", "Font", "Sprite"],
            ["title", "Hello", "Fonts/Andika", close, "Bonjour", "Fonts/NoSuchFont", play],
            ["flag", "Flag", "", close, "Drapeau", "", "Pictures/NoSuchPicture"]);
        Assert.True(m.LoadData(table, "French"));

        Assert.Same(andika, m.GetFont("title", null)); // no French font of that name
        Assert.Same(t.World.Resources.LoadSprite(play), m.GetSprite("title", null));
        Assert.Same(t.World.Resources.LoadSprite(close), m.GetSprite("flag", null));
        Assert.Null(m.GetFont("flag", null));
        Assert.Equal("Drapeau", m.GetText("flag", "x"));
        Assert.Empty(t.Errors); // a missing name is looked up quietly, without the store's placeholder
    }

    [Fact]
    public void The_shipped_table_loads_with_the_plugin_manager_and_holds_every_text_in_each_language()
    {
        using var t = GameWorld.Create();
        SystemLanguages.Override = "French";
        PluginManager.CreateObject(t.World);
        var shipped = PluginManager.Instance!.localization;
        Assert.True(shipped.isReady);
        Assert.Equal("Pour les adultes", shipped.GetText("gate.title", "x"));

        var text = t.World.Resources.Load<Engine.Content.TextAsset>(NimbraPluginConfig.LOCALIZATION_FILE)!.Text;
        // A carriage return would stay in the last cell of its row and so end up in that
        // language's texts.
        Assert.DoesNotContain('\r', text);
        // The header and the type row are skipped, and so are rows without an identifier, which
        // add nothing to a table.
        var ids = text.Split('\n').Skip(2).Select(l => l.Split('~')[0]).Where(id => id.Length > 0).ToList();
        Assert.NotEmpty(ids);
        foreach (var language in new[] { "French", "German", "Spanish" })
        {
            // The table data is asked directly because TryGet reports a miss, where GetText would
            // hide it behind its default.
            var table = new LocalizationData(text.Split('\n'), language);
            Assert.All(ids, id => Assert.True(table.TryGet<string>(id, "Text", out _), $"{language} has no text for {id}"));
        }
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_launch_record_reports_the_same_language_the_tables_read()
    {
        using var t = GameWorld.Create();
        SystemLanguages.Override = "German";
        var data = PlayerInfo.GetPlayerInfo(t.World).GetPlayerData();
        Assert.Equal("German", data.Single(f => f.Key == "localization").Value);
    }

    /// <summary>
    /// A snapshot of the texts visible at this moment; it has to be taken again after each script
    /// that changes the screen.
    /// </summary>
    static List<string> Shown(TestWorld t) =>
        t.World.AllObjects().Select(go => go.GetComponent<Text>()).Where(x => x != null && x.IsActiveAndEnabled).Select(x => x!.Value).ToList();

    static void Play(TestWorld t, string script)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "french"), "french");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    [Fact]
    public void A_French_parent_sees_the_settings_and_the_gate_in_French_while_the_words_stay_English()
    {
        using var t = GameWorld.Create();
        t.World.Deployment.Override(NimbraPluginConfig.Keys.TermsUrl, "https://example.org/terms");
        t.World.Deployment.Override(NimbraPluginConfig.Keys.PrivacyUrl, "https://example.org/privacy");
        t.World.Deployment.Override(NimbraPluginConfig.Keys.AppId, "org.example.quillby");
        SystemLanguages.Override = "French";
        t.World.Scenes.Load(SceneNames.Home); // the plug-in manager wakes after this scene's panel is built
        Play(t, "wait 1\ntap SettingsButton\nwait 0.6");
        var shown = Shown(t);
        Assert.Contains("Réglages", shown);
        Assert.Contains("Musique", shown);
        Assert.Contains("Noter Quillby", shown);
        // A link's text includes its markup, so the label is looked for between ">" and "<"
        // instead of being compared whole.
        Assert.Contains(shown, s => s.StartsWith("<link=", StringComparison.Ordinal) && s.Contains(">Confidentialité<", StringComparison.Ordinal));
        Assert.Contains(shown, s => s.StartsWith("<link=", StringComparison.Ordinal) && s.Contains(">Conditions<", StringComparison.Ordinal));
        Assert.DoesNotContain("Music", shown);

        Play(t, "tap RateButton\nwait 0.5");
        shown = Shown(t);
        Assert.Contains("Pour les adultes", shown);
        Assert.Contains("Un adulte tape la réponse.", shown);
        Assert.DoesNotContain("For grown-ups", shown);

        // The first "back" leaves the gate and the second the settings panel; only then can
        // PlayButton be tapped. The settings are opened again in the next scene to show that its
        // panel is translated too.
        Play(t, """
            back
            wait 0.3
            back
            wait 0.8
            tap PlayButton
            expect-scene Scene1_SelectionScreen within 3
            wait 5
            tap SettingsButton
            wait 0.6
            """);
        shown = Shown(t);
        Assert.Contains("Musique", shown);
        Assert.Contains("Animals", shown); // a category's name is the content's own
        Assert.Empty(t.Errors);
    }
}
