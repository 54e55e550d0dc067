using System.Text.Json.Serialization;

namespace KidsAppPlugin.Modules.MoreApps
{
    /// <summary>The catalogue document: the promoted apps in display order. Keys match the field names exactly.</summary>
    public class MoreAppData
    {
        [JsonInclude] public List<MoreApp>? moreApps;

        /// <summary>One catalogue entry as the host writes it.</summary>
        public class MoreApp
        {
            [JsonInclude] public string? imageLink;
            [JsonInclude] public string? storeLink;
            [JsonInclude] public string? spriteName;
            [JsonInclude] public string? appleAppId;
            [JsonInclude] public string? campaignParameter;
        }
    }

    /// <summary>The catalogue's generated reader (fields only where marked, as the host writes them).</summary>
    [JsonSerializable(typeof(MoreAppData))]
    internal partial class MoreAppsJson : JsonSerializerContext
    {
    }
}
