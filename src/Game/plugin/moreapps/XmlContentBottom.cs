namespace NimbraPlugin.MoreApps
{
    /// <summary>One icon of the bottom strip: its picture and its store link, the referrer already appended.</summary>
    public class XmlContentBottom
    {
        public const string Referrer = "&referrer=utm_source%3D%26utm_medium%3Dicon_style";

        public string buttonDownloadLink;
        public string buttonClickLink;

        /// <param name="storeLink">The catalogue's store link; the referrer is appended here.</param>
        public XmlContentBottom(string buttonDownloadLink, string storeLink)
        {
            this.buttonDownloadLink = buttonDownloadLink ?? "";
            buttonClickLink = (storeLink ?? "") + Referrer;
        }

        public override string ToString() => "button = " + buttonDownloadLink + " click = " + buttonClickLink;
    }
}
