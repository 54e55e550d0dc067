/*
 * Carries one thumb's settings as plain mutable fields, filled by the constructor and printed by
 * ToString; it checks no ranges and loads nothing itself.
 */
using System.Globalization;

namespace NimbraPlugin.MoreApps
{
    /// <summary>One thumb of the thumbnail catalogue: its weight in the rotation, size, corner, picture and page.</summary>
    public class XmlContent
    {
        public int priority;
        public float scale;
        public string align;
        public string buttonDownloadLink;
        public string buttonClickLink;

        public XmlContent(int priority, float scale, string align, string buttonDownloadLink, string buttonClickLink)
        {
            this.priority = priority;
            this.scale = scale;
            // A null string is stored as empty, here and for the two links below, so that readers
            // of a new entry need no null check.
            this.align = align ?? "";
            this.buttonDownloadLink = buttonDownloadLink ?? "";
            this.buttonClickLink = buttonClickLink ?? "";
        }

        public override string ToString() =>
            "priority = " + priority.ToString(CultureInfo.InvariantCulture) + " scale = " + scale.ToString(CultureInfo.InvariantCulture)
            + " align = " + align + " button = " + buttonDownloadLink + " click = " + buttonClickLink;
    }
}
