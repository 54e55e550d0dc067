using Engine;

namespace NimbraPlugin
{
    /// <summary>
    /// The plug-in layer's settings. Hosts and the support address come from the deployment settings of the world the
    /// plug-in manager was created in (<see cref="Bind"/>); paths, file names and query keys are fixed here. Every
    /// member reads the settings when asked, and is empty before binding or when its key is not set, so a feature
    /// with no host stays quiet.
    /// </summary>
    public static class NimbraPluginConfig
    {
        /// <summary>Deployment keys, one place for the names the README lists.</summary>
        public static class Keys
        {
            public const string CatalogueHost = "catalogue.host";
            public const string FeedbackHost = "feedback.host";
            public const string FeedbackMail = Engine.Net.UrlOpener.SupportAddressKey;
            public const string PrivacyUrl = "privacy.url";
            public const string TermsUrl = "terms.url";
            public const string StoreDetailsPrefix = "store.details.prefix";
            public const string AppId = "app.id";
            public const string CatalogueMarker = "catalogue.marker";
            public const string MoreAppsVersionFile = "moreapps.version.file";
            public const string MoreAppsJsonFile = "moreapps.json.file";
            public const string PartnerVersionFile = "partner.version.file";
            public const string PartnerJsonFile = "partner.json.file";
            public const string PromotedApp = "promoted.app."; // 1 to 4
            public const string PromotionThumb = "promotion.thumb";

            public static readonly string[] All =
            {
                CatalogueHost, FeedbackHost, FeedbackMail, PrivacyUrl, TermsUrl, StoreDetailsPrefix, AppId, CatalogueMarker,
                MoreAppsVersionFile, MoreAppsJsonFile, PartnerVersionFile, PartnerJsonFile,
                PromotedApp + 1, PromotedApp + 2, PromotedApp + 3, PromotedApp + 4, PromotionThumb,
            };
        }

        static World? world;

        static NimbraPluginConfig() => Quillby.StaticState.Register(() => world = null);

        /// <summary>Reads from now on the deployment settings of <paramref name="w"/>; the game binds its world at start.</summary>
        public static void Bind(World w) => world = w;

        // What only leads out of the app: the store, the web pages and the catalogues of other apps.
        static readonly HashSet<string> LeadingOut = [Keys.CatalogueHost, Keys.PrivacyUrl, Keys.TermsUrl, Keys.StoreDetailsPrefix];

        // Locked down, those read as not set, so the buttons that would only lead out are not there.
        static string Get(string key) =>
            world == null ? "" : world.Kiosk.On && LeadingOut.Contains(key) ? "" : world.Deployment.Get(key).Trim();

        /// <summary>Host + fixed path, or empty when the host is not set.</summary>
        static string OnHost(string key, string path) => Get(key) is { Length: > 0 } host ? host.TrimEnd('/') + path : "";

        public static string XML_URL => OnHost(Keys.CatalogueHost, "/xmlForThumbs/Quillby_Android.xml");
        public static string VERSION_URL => OnHost(Keys.CatalogueHost, "/versionInfo/Quillby_Android.txt");
        public static string VIDEO_XML_URL => OnHost(Keys.CatalogueHost, "/VideoMoreapps/xmlForVideos/Quillby_Android.xml");
        public static string APP_STORE_URL => OnHost(Keys.CatalogueHost, "/html/Quillby_Android.html");
        public static string PRIVACY_POLICY_URL => Get(Keys.PrivacyUrl);
        /// <summary>The home strip's catalogue version file and JSON catalogue on the catalogue host; empty with no host.</summary>
        public static string MOREAPPS_VERSION_URL => OnHost(Keys.CatalogueHost, "/versionInfo/" + FileName(Keys.MoreAppsVersionFile, "Quillby_MoreApps.txt"));

        /// <inheritdoc cref="MOREAPPS_VERSION_URL"/>
        public static string MOREAPPS_JSON_URL => OnHost(Keys.CatalogueHost, "/Json/" + FileName(Keys.MoreAppsJsonFile, "Quillby_MoreApps.json"));

        /// <summary>The partner screen's catalogue version file and JSON catalogue on the catalogue host; empty with no host.</summary>
        public static string PARTNER_VERSION_URL => OnHost(Keys.CatalogueHost, "/versionInfo/" + FileName(Keys.PartnerVersionFile, "Tumbletot_MoreApps.txt"));

        /// <inheritdoc cref="PARTNER_VERSION_URL"/>
        public static string PARTNER_JSON_URL => OnHost(Keys.CatalogueHost, "/Json/" + FileName(Keys.PartnerJsonFile, "Tumbletot_MoreApps.json"));

        /// <summary>
        /// The catalogue host's marker label (its first host-name label and a "."), removed from page links before they
        /// open; empty removes nothing.
        /// </summary>
        public static string CatalogueMarker => Get(Keys.CatalogueMarker);

        /// <summary>The package identifier of promoted app <paramref name="number"/> (1 to 4); empty when not set.</summary>
        public static string PromotedAppPackage(int number) => number is >= 1 and <= 4 ? Get(Keys.PromotedApp + number) : "";

        /// <summary>The store's app-details address ending in "id=", or empty.</summary>
        public static string StoreDetailsPrefix => Get(Keys.StoreDetailsPrefix);

        /// <summary>
        /// A catalogue file name from the settings, used only when it is one plain file name (a setting cannot reach
        /// another folder of the host); otherwise the shipped name.
        /// </summary>
        static string FileName(string key, string shipped)
        {
            var name = Get(key);
            if (name.Length == 0) return shipped;
            foreach (var c in name)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return shipped;
            return name.Contains("..", StringComparison.Ordinal) ? shipped : name;
        }
        public static string TERMS_OF_SERVICE_URL => Get(Keys.TermsUrl);
        public static string FEEDBACK_URL => OnHost(Keys.FeedbackHost, "/plexo/pp_feedback.php");
        public static string FEEDBACK_MAIL => Get(Keys.FeedbackMail);

        /// <summary>This app's package identifier, as the store and the launch record name it.</summary>
        public static string PackageIdentifier => Get(Keys.AppId);

        /// <summary>
        /// This app's store page: the store's app-details address ending in "id=" (shipped as the store's own) and
        /// the package identifier; empty unless both are set.
        /// </summary>
        public static string AppLink =>
            Get(Keys.StoreDetailsPrefix) is { Length: > 0 } prefix && PackageIdentifier is { Length: > 0 } id
                ? prefix + Uri.EscapeDataString(id)
                : "";

        public const string SERVER_URL = "";
        public const string REFERRER_NAME = "";
        public const string LOCALIZATION_FILE = "testFile";
        public const string rewardSuffix = "_reward";
        public static readonly bool isEditMode = true;

        /// <summary>Short names the settings panel reads; the same settings as the two below.</summary>
        public static string TermsUrl => TERMS_OF_SERVICE_URL;

        /// <inheritdoc cref="TermsUrl"/>
        public static string PrivacyUrl => PRIVACY_POLICY_URL;
    }
}
