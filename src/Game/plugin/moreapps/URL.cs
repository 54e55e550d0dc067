namespace NimbraPlugin.MoreApps
{
    /// <summary>One entry of the video catalogue: the app's name, its video and its store link.</summary>
    public sealed class URL
    {
        public string AppName;
        public string Video;
        public string AppLink;

        public URL(string appName, string video, string appLink)
        {
            AppName = appName ?? "";
            Video = video ?? "";
            AppLink = appLink ?? "";
        }
    }
}
