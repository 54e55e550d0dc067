/*
 * Prepares the promotion catalogue and picks the thumb entry to show. PrepareCatalogue is the
 * routine that drives it: it compares versions, erases the cache for a new edition, takes the XML
 * from the cache or else the network, and turns it into entries and shuffled rotation slots. The
 * steps pass results through fields rather than return values: versionIncreased, xmlDoc,
 * xmlContents, totalDisplay and priorities. The bottom strip waits on xmlReady and reads xmlDoc
 * for itself. GetXmlContent needs the slots built first, and reads the one at an index kept in the
 * settings.
 */
using System.Globalization;
using System.Xml;
using Engine.Routines;
using Library.Extensions;

namespace NimbraPlugin.MoreApps
{
    // The catalogue: its version checked, the XML cached and read, and the rotation of the thumb entries.
    public partial class MoreAppsThumb
    {
        /// <summary>
        /// True while PrepareCatalogue is under way. The strip's wait reads it with readyToDisplay,
        /// to tell a preparation that ended without a document from one still running.
        /// </summary>
        bool preparing;

        IEnumerable<Wait> PrepareCatalogue()
        {
            preparing = true;
            try
            {
                foreach (var w in CheckVersion()) yield return w;
                // Must come between the check and the load: LoadCatalogue takes any readable
                // cached file, so an old edition left in place would be used again.
                if (versionIncreased) EraseCache();
                foreach (var w in LoadCatalogue()) yield return w;
                if (xmlDoc != null)
                {
                    xmlReady = true;
                    // Entries first, slots second: InitializePrioritiesArray sizes and fills its
                    // array from the totalDisplay and xmlContents this call leaves.
                    DownloadXmlContents();
                    InitializePrioritiesArray();
                }
                // Set without a document too, so that the strip's wait can end when there is
                // nothing to show.
                readyToDisplay = true;
            }
            finally { preparing = false; }
        }

        /// <summary>
        /// Raises versionIncreased only when a version text arrived and differs from the stored
        /// one. The texts are not ranked: with "1.3" stored, "1.2" counts as new as well. When no
        /// version can be had, the flag and the cache stay as they are.
        /// </summary>
        IEnumerable<Wait> CheckVersion()
        {
            var url = NimbraPluginConfig.VERSION_URL;
            if (url.Length == 0 || !world.Network.IsReachable)
            {
                world.Log.Info("Error: the version file cannot be asked for (no network); the cache is used");
                yield break;
            }
            foreach (var w in cache.CheckVersion(url)) yield return w;
            if (cache.Latest is not { } version)
            {
                world.Log.Info("Error: " + (cache.Error ?? $"the version text is over {MaxVersionLength} characters"));
                yield break;
            }
            world.Log.Info("versionInfo = " + version + " currentVersion = " + cache.Stored);
            if (cache.IsStored(version)) yield break;
            world.Log.Info("version not matched - download xml");
            // Recorded before anything is fetched: the cache is erased and filled again for this edition.
            cache.Record(version);
            // If the download after this fails, the next check finds the versions equal and erases
            // nothing, but LoadCatalogue still fetches, because it looks for the file and not the
            // version.
            versionIncreased = true;
        }

        /// <summary>Deletes every folder inside the service's folder: the cached catalogue and icons.</summary>
        void EraseCache()
        {
            try
            {
                if (!Directory.Exists(localMoreAppsPath)) return;
                // Files lying directly in the service's folder stay. The deleted folders need no
                // rebuilding here, since IsFilePresent creates a missing one when it is next
                // asked.
                foreach (var dir in Directory.GetDirectories(localMoreAppsPath)) Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"MoreAppsThumb: the old cache could not be erased ({e.Message})");
            }
        }

        /// <summary>
        /// Sets xmlDoc only on success; each failure logs and leaves it untouched, which
        /// PrepareCatalogue takes as its answer. A readable cached copy ends the work without
        /// touching the network.
        /// </summary>
        IEnumerable<Wait> LoadCatalogue()
        {
            var file = XmlFolder + "/" + XmlFileName;
            if (IsFilePresent(XmlFileName, XmlFolder))
            {
                xmlDoc = ParseCatalogue(ReadFile(file), "the cached catalogue");
                if (xmlDoc != null) yield break;
                // A broken copy never counts as cached: it is fetched again.
                TryDelete(file);
            }
            if (!world.Network.IsReachable)
            {
                world.Log.Info("Error: no network and no cached catalogue");
                yield break;
            }
            var request = DownloadRequest.Get(world, NimbraPluginConfig.XML_URL);
            yield return Wait.For(request);
            if (!request.Succeeded)
            {
                world.Log.Info("Error: " + request.Error);
                yield break;
            }
            // Checked before it is written, so a broken download is not cached.
            var doc = ParseCatalogue(request.Bytes, NimbraPluginConfig.XML_URL);
            if (doc == null) yield break;
            // The new document is adopted only once its file is in the cache, so a failed write
            // leaves no catalogue for this run, though the download parsed.
            if (StorageManager.WriteAtomic(file, request.Bytes, e => world.Log.Error("MoreAppsThumb: " + e)) && IsFilePresent(XmlFileName, XmlFolder))
                xmlDoc = doc;
        }

        /// <summary>
        /// Gives null on a failed read; ParseCatalogue passes that on, so LoadCatalogue treats an
        /// unreadable file like a broken one, deleting and fetching it again.
        /// </summary>
        byte[]? ReadFile(string path)
        {
            try { return Engine.Storage.RegularFile.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Info($"MoreAppsThumb: cannot read {path} ({e.Message})");
                return null;
            }
        }

        void TryDelete(string path)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { world.Log.Info($"MoreAppsThumb: cannot delete {path} ({e.Message})"); }
        }

        /// <summary>The catalogue as a document, read with document type definitions prohibited; none, with a log line, when it is not one.</summary>
        XmlDocument? ParseCatalogue(byte[]? bytes, string from)
        {
            // ReadFile has already logged the reason, so no second line is written.
            if (bytes == null) return null;
            if (bytes.Length > MaxXmlBytes)
            {
                world.Log.Error($"MoreAppsThumb: refused {from}: {bytes.Length} bytes, over the cap of {MaxXmlBytes}");
                return null;
            }
            // With these settings a DOCTYPE makes the reader throw an XmlException, so such a
            // catalogue is refused below as not well-formed.
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                MaxCharactersFromEntities = 0,
                IgnoreComments = true,
            };
            try
            {
                using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
                var doc = new XmlDocument { XmlResolver = null };
                doc.Load(reader);
                // The match is case-sensitive, as are the "LOAD/..." paths that later select the
                // entries; another root would load but yield none.
                if (doc.DocumentElement?.Name != "LOAD")
                {
                    world.Log.Error($"MoreAppsThumb: {from} is not a thumbnail catalogue (its root is not LOAD)");
                    return null;
                }
                return doc;
            }
            // The document also refuses a declaration with a version it does not know, with an ArgumentException.
            catch (Exception e) when (e is XmlException or ArgumentException)
            {
                world.Log.Error($"MoreAppsThumb: {from} is not well-formed XML ({e.Message})");
                return null;
            }
        }

        /// <summary>Reads the thumb entries in document order; the first incomplete one ends the reading.</summary>
        public void DownloadXmlContents()
        {
            // Downloads nothing: it rebuilds the list and the total from xmlDoc, so a repeated
            // call does not add up. totalDisplay stays the sum of the listed priorities, also when
            // reading stops early; priorities 3 and 1 give 4.
            xmlContents = new List<XmlContent>();
            totalDisplay = 0;
            if (xmlDoc?.SelectNodes("LOAD/Img") is not { } nodes) return;
            foreach (XmlNode node in nodes)
            {
                var content = ReadImg(node, out var why);
                if (content == null)
                {
                    world.Log.Error("MoreAppsThumb: the catalogue's thumb entries stop here: " + why);
                    return;
                }
                world.Log.Info(content.ToString());
                totalDisplay += content.priority;
                xmlContents.Add(content);
            }
        }

        static XmlContent? ReadImg(XmlNode node, out string why)
        {
            why = "";
            // Null means the attribute is absent. An empty one passes the check for missing
            // attributes, and an empty number then fails its parse.
            string? Attr(string name) => node.Attributes?[name]?.Value;
            var p = Attr("priority");
            var s = Attr("scale");
            var align = Attr("Align");
            var picture = Attr("Imagelink");
            var page = Attr("ImageClicklink");
            if (p == null || s == null || align == null || picture == null || page == null)
            {
                why = "an Img lacks one of priority, scale, Align, Imagelink, ImageClicklink";
                return null;
            }
            // One number format for every device: the catalogue is written once, on the host.
            if (!int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out var priority) || priority < 1 || priority > MaxPriority)
            {
                why = $"priority \"{p}\" is not a whole number from 1 to {MaxPriority}";
                return null;
            }
            // Written as a negated range so that "NaN", which parses as a float, is refused too:
            // its comparisons are all false.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !(scale > 0 && scale <= 1))
            {
                why = $"scale \"{s}\" is not a number above 0 and up to 1";
                return null;
            }
            return new XmlContent(priority, scale, align, picture, page);
        }

        // ---- rotation ----

        /// <summary>One slot per unit of priority, entries in document order, then shuffled.</summary>
        public void InitializePrioritiesArray()
        {
            // Slots hold priority numbers, not list positions: entries of priority 3 and 1 give 3,
            // 3, 3, 1 before the shuffle, so the first takes three turns in four.
            priorities = new int[totalDisplay];
            int slot = 0;
            foreach (var content in xmlContents)
                for (int i = 0; i < content.priority && slot < totalDisplay; i++)
                    priorities[slot++] = content.priority;
            for (int i = 0; i < totalDisplay; i++)
            {
                // Draws from the slots not yet settled, i included and totalDisplay excluded, so
                // slots before i keep their value and the shuffle only reorders, leaving each
                // entry its number of turns.
                int r = world.Random.Range(i, totalDisplay);
                (priorities[i], priorities[r]) = (priorities[r], priorities[i]);
            }
        }

        /// <summary>The entry of the stored rotation slot; a slot past the end starts the cycle again.</summary>
        public XmlContent? GetXmlContent()
        {
            // Covers an empty catalogue and a call made before the slots are built.
            if (totalDisplay <= 0 || priorities.Length < totalDisplay) return null;
            int index = world.Settings.GetInt(IndexKey, 0);
            // The index is kept in the settings and can outlast the catalogue it was counted for:
            // a stored 6 with only 4 slots now goes back to 0, and the reset is saved.
            if (index >= totalDisplay || index < 0)
            {
                world.Settings.SetInt(IndexKey, 0);
                world.Settings.Save();
                index = 0;
            }
            int key = priorities[index];
            return xmlContents.FirstOrDefault(c => c.priority == key);
        }

        /// <summary>True if a file of that name lies directly in <paramref name="directory"/>; a missing folder is created.</summary>
        public bool IsFilePresent(string fileToSearch, string directory)
        {
            try
            {
                if (!Directory.Exists(directory))
                {
                    // A folder just made is empty, so the answer is false without looking further;
                    // callers can rely on the folder from here on.
                    Directory.CreateDirectory(directory);
                    return false;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"MoreAppsThumb: cannot create {directory} ({e.Message})");
                return false;
            }
            // The name is checked before it is joined, because Path.Combine drops the folder when
            // the second part is a rooted path.
            return LinkFileName.IsPlain(fileToSearch, out _) && File.Exists(Path.Combine(directory, fileToSearch));
        }
    }
}
