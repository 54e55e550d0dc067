using Engine;
using Engine.Content;
using Engine.Fonts;
using Engine.Graphics;

namespace NimbraPlugin.Localization
{
    /// <summary>
    /// Texts, fonts and sprites by identifier from one table: the chosen language's block, then English, then the
    /// caller's default. Until a table has loaded every lookup gives the default, so a screen reads the same without one.
    /// </summary>
    public sealed class LocalizationManager
    {
        public const string English = "English";

        /// <summary>The largest table text read; shipped tables are a few kilobytes.</summary>
        public const int MaxTableLength = 4 * 1024 * 1024;

        readonly World? world;

        /// <summary>The chosen language's table.</summary>
        public LocalizationData? localizationData_2 { get; private set; }

        /// <summary>The English table; the same as the chosen one when English is chosen.</summary>
        public LocalizationData? defLocalizationData { get; private set; }

        /// <summary>True once a table has loaded.</summary>
        public bool isReady { get; private set; }

        /// <param name="world">where fonts and sprites are found by name and errors are logged; none finds neither</param>
        public LocalizationManager(World? world = null) => this.world = world;

        /// <summary>
        /// Loads the table text <paramref name="csv"/> for <paramref name="lang"/> ("Unknown" is the device's
        /// language). A malformed table is refused with one error line and leaves the tables as they were.
        /// </summary>
        public bool LoadData(string csv, string lang)
        {
            if (string.IsNullOrEmpty(lang) || lang == SystemLanguages.Unknown) lang = SystemLanguages.Current;
            try
            {
                if (csv.Length > MaxTableLength) throw new FormatException($"the text is longer than {MaxTableLength} characters");
                var lines = csv.Split('\n');
                var chosen = new LocalizationData(lines, lang, world?.Resources);
                var english = string.Equals(lang, English, StringComparison.OrdinalIgnoreCase)
                    ? chosen
                    : new LocalizationData(lines, English, world?.Resources);
                localizationData_2 = chosen;
                defLocalizationData = english;
                isReady = true;
                return true;
            }
            catch (FormatException e)
            {
                world?.Log.Error($"localization table not loaded: {e.Message}");
                return false;
            }
        }

        /// <summary>Loads the text asset at <paramref name="path"/> among the resources for the device's language.</summary>
        public bool LoadResource(string path)
        {
            if (world?.Resources.TryLoad<TextAsset>(path) is not { } asset)
            {
                world?.Log.Info($"no localization table \"{path}\"; texts stay as written");
                return false;
            }
            if (!LoadData(asset.Text, SystemLanguages.Unknown)) return false;
            LocalizedText.ApplyAll(world);
            return true;
        }

        /// <summary>The value of <paramref name="id"/> in <paramref name="column"/>: the chosen language's, else English, else <paramref name="defValue"/>.</summary>
        public T Get<T>(string id, T defValue, string column)
        {
            if (!isReady) return defValue;
            if (localizationData_2 != null && localizationData_2.TryGet<T>(id, column, out var value)) return value;
            if (defLocalizationData != null && defLocalizationData.TryGet<T>(id, column, out value)) return value!;
            return defValue;
        }

        public string GetText(string id, string defValue) => Get(id, defValue, LocalizationData.TextColumn);

        public Font? GetFont(string id, Font? defValue) => Get(id, defValue, LocalizationData.FontColumn);

        public Sprite? GetSprite(string id, Sprite? defValue) => Get(id, defValue, LocalizationData.SpriteColumn);
    }
}
