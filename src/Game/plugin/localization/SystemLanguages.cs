using System.Globalization;

namespace NimbraPlugin.Localization
{
    /// <summary>
    /// The device's language as the phone engine names it ("English", "French", "ChineseSimplified", ...), read from
    /// the desktop's locale; the launch record and the localization tables both ask here.
    /// </summary>
    public static class SystemLanguages
    {
        public const string Unknown = "Unknown";

        static SystemLanguages() => Quillby.StaticState.Register(() => Override = null);

        /// <summary>A language that takes the place of the desktop's, so tests need not change the process's locale.</summary>
        internal static string? Override { get; set; }

        /// <summary>
        /// The system's language. The program runs without culture data, so the language comes from the locale the
        /// system gives it: LC_ALL, LC_MESSAGES, LANG, then the user-interface culture.
        /// </summary>
        public static string Current => Override ?? FromLocale(FirstSet("LC_ALL", "LC_MESSAGES", "LANG") ?? CultureInfo.CurrentUICulture.Name);

        static string? FirstSet(params string[] names) =>
            names.Select(Environment.GetEnvironmentVariable).FirstOrDefault(v => !string.IsNullOrEmpty(v));

        /// <summary>The name for a locale such as "pt_BR.UTF-8" or "zh-Hant-TW".</summary>
        public static string FromLocale(string locale)
        {
            var name = locale.Split('.', '@')[0].Replace('_', '-');
            var code = name.Split('-')[0].ToLowerInvariant();
            if (code is "" or "c" or "posix" or "iv") return "English"; // the system's own messages are English
            if (code == "zh")
                return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                       || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase)
                    ? "ChineseTraditional" : "ChineseSimplified";
            return Languages.TryGetValue(code, out var language) ? language : Unknown;
        }

        static readonly Dictionary<string, string> Languages = new(StringComparer.Ordinal)
        {
            ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
            ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
            ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
            ["el"] = "Greek", ["he"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic", ["id"] = "Indonesian",
            ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian",
            ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese",
            ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian",
            ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
            ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese", ["hi"] = "Hindi",
        };
    }
}
