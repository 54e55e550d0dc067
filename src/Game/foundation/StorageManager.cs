using System.Text;
using Engine;
using Engine.Content;
using Engine.Routines;

namespace Library.Extensions
{
    /// <summary>
    /// A small file store for downloaded and cached files: writes go under the persistent data folder's "Storage/",
    /// reads look there first and fall back to the shipped copies. Every relative path is checked before it touches
    /// the disk, writes are atomic, and file-system failures are logged and answered, never thrown.
    /// </summary>
    public static class StorageManager
    {
        public const string LastIndexKey = "lastGeneratedIndex";

        /// <summary>Writable storage root; always ends with "/".</summary>
        public static string ExternalLocation = "";

        /// <summary>Read-only shipped storage root; a URL with "://" where shipped files are served.</summary>
        public static string InternalLocation = "";

        /// <summary>Folder of built-in text resources.</summary>
        public static string ResourcesLocation = "Storage/";

        static World? world;

        static StorageManager() => Quillby.StaticState.Register(() =>
        {
            world = null;
            Download = null;
            ExternalLocation = "";
            InternalLocation = "";
            ResourcesLocation = "Storage/";
        });

        /// <summary>Points the roots at this world's folders; the game binds its world at start.</summary>
        public static void Bind(World w)
        {
            world = w;
            ExternalLocation = w.Paths.PersistentDataPath + "/Storage/";
            InternalLocation = w.Paths.StreamingAssetsPath + "/Storage/";
            ResourcesLocation = "Storage/";
        }

        /// <summary>A download of a shipped file's text, which a routine waits on.</summary>
        public interface ITextDownload : IAsyncOperation
        {
            bool Succeeded { get; }
            string Text { get; }
            string? Error { get; }
        }

        /// <summary>
        /// Starts the download of a shipped file served at an address (on a phone the shipped files sit behind a
        /// URL). The game hands in its download request at start; the foundation itself knows no HTTP client.
        /// </summary>
        public static Func<World, string, ITextDownload>? Download;

        public static void Init(string storageLocation)
        {
            if (string.IsNullOrEmpty(storageLocation)) { Error("Init: no folder given"); return; }
            if (!storageLocation.EndsWith('/')) storageLocation += "/";
            ExternalLocation = storageLocation;
            try { Directory.CreateDirectory(storageLocation); }
            catch (Exception e) when (IsFileSystem(e)) { Error($"Init: cannot create {storageLocation} ({e.Message})"); }
        }

        /// <summary>Creates the folders of a path under the writable root up to its last "/"; false when it cannot.</summary>
        public static bool TouchPath(string storageLocation)
        {
            if (!IsInside(ExternalLocation, storageLocation))
            {
                Error($"refused to create folders for \"{storageLocation}\": it is not under the storage folder");
                return false;
            }
            int cut = storageLocation.LastIndexOf('/');
            if (cut <= 0) return true;
            try
            {
                Directory.CreateDirectory(storageLocation[..cut]);
                return true;
            }
            catch (Exception e) when (IsFileSystem(e))
            {
                Error($"cannot create the folders of {storageLocation} ({e.Message})");
                return false;
            }
        }

        /// <summary>A file (not a folder) at the path as given, under the shipped root or under the writable root.</summary>
        public static bool IsFileExist(string path)
        {
            if (string.IsNullOrEmpty(path) || HasBadCharacters(path)) return false;
            // A full path counts only inside one of the roots, so no caller can probe the rest of the disk.
            if (IsInside(InternalLocation, path) || IsInside(ExternalLocation, path))
                if (File.Exists(path)) return true;
            if (!IsSafeRelative(path, out var why))
            {
                if (!IsInside(InternalLocation, path) && !IsInside(ExternalLocation, path)) Refused(path, "look up", why);
                return false;
            }
            return (!IsUrl(InternalLocation) && InternalLocation.Length > 0 && File.Exists(InternalLocation + path))
                || (ExternalLocation.Length > 0 && File.Exists(ExternalLocation + path));
        }

        /// <summary>Writes the text as UTF-8 without a byte-order mark; false, with a log line, when it could not.</summary>
        public static bool Write(string file, string text) =>
            Write(file, new UTF8Encoding(false).GetBytes(text ?? ""));

        /// <summary>Writes the bytes unchanged; false, with a log line, when it could not.</summary>
        public static bool Write(string file, byte[] bytes)
        {
            if (!Resolve(ExternalLocation, file, "write", out var full)) return false;
            if (!TouchPath(full)) return false;
            return WriteAtomic(full, bytes ?? [], Error);
        }

        /// <summary>The cached text, else the built-in resource Storage/…, else the default.</summary>
        public static string? ReadNow(string file, string? defaultData)
        {
            if (!IsSafeRelative(file, out var why)) { Refused(file, "read", why); return defaultData; }
            var full = ExternalLocation + file;
            if (ExternalLocation.Length > 0 && File.Exists(full))
            {
                try
                {
                    // UTF-8 by default; a byte-order mark, if any, wins.
                    return Engine.Storage.RegularFile.ReadAllText(full);
                }
                catch (Exception e) when (IsFileSystem(e))
                {
                    Error($"cannot read {file} ({e.Message})");
                    return defaultData;
                }
            }
            var name = ResourcesLocation + file;
            int dot = name.LastIndexOf('.');
            if (dot > name.LastIndexOf('/')) name = name[..dot];
            var asset = world?.Resources.TryLoad<TextAsset>(name);
            return asset != null ? asset.Text : defaultData;
        }

        /// <summary>The whole cached file, or none when there is none or it cannot be read.</summary>
        public static byte[]? ReadBytesNow(string file)
        {
            if (!Resolve(ExternalLocation, file, "read", out var full)) return null;
            if (!File.Exists(full)) return null;
            try { return Engine.Storage.RegularFile.ReadAllBytes(full); }
            catch (Exception e) when (IsFileSystem(e))
            {
                Error($"cannot read {file} ({e.Message})");
                return null;
            }
        }

        /// <summary>A new read of <paramref name="file"/>, not yet started, holding <paramref name="defaultData"/>.</summary>
        public static ReadOperation Read(string file, string? defaultData)
        {
            return new(file, defaultData);
        }

        public static string? GetFullPath(string file)
        {
            if (IsSafeRelative(file, out _))
            {
                if (IsFileExist(ExternalLocation + file)) return ExternalLocation + file;
                if (IsFileExist(InternalLocation + file)) return InternalLocation + file;
            }
            Info(ExternalLocation + file + " Doesn't exist");
            return null;
        }

        /// <summary>Deletes the files lying directly in the writable root; its folders and what they hold stay.</summary>
        public static void EraseEverything()
        {
            if (ExternalLocation.Length == 0 || !Directory.Exists(ExternalLocation)) return;
            try
            {
                foreach (var f in Directory.GetFiles(ExternalLocation))
                {
                    try { File.Delete(f); }
                    catch (Exception e) when (IsFileSystem(e)) { Error($"cannot delete {f} ({e.Message})"); }
                }
            }
            catch (Exception e) when (IsFileSystem(e)) { Error($"cannot list {ExternalLocation} ({e.Message})"); }
        }

        /// <summary>Fewer than two files directly in the writable root; true when there is no root yet.</summary>
        public static bool IsStorageEmpty()
        {
            if (ExternalLocation.Length == 0 || !Directory.Exists(ExternalLocation)) return true;
            try { return Directory.GetFiles(ExternalLocation).Count(f => !f.EndsWith(TempSuffix, StringComparison.Ordinal)) < 2; }
            catch (Exception e) when (IsFileSystem(e))
            {
                Error($"cannot list {ExternalLocation} ({e.Message})");
                return true;
            }
        }

        /// <summary>Deletes the file at the path as given (inside the writable root) or under the writable root.</summary>
        public static bool Delete(string filePath)
        {
            if (string.IsNullOrEmpty(filePath) || HasBadCharacters(filePath)) { Refused(filePath ?? "", "delete", "it is empty or holds a character files cannot have"); return false; }
            string? target = null;
            if (IsInside(ExternalLocation, filePath) && File.Exists(filePath)) target = filePath;
            else if (IsSafeRelative(filePath, out var why))
            {
                if (ExternalLocation.Length > 0 && File.Exists(ExternalLocation + filePath)) target = ExternalLocation + filePath;
            }
            else if (!IsInside(ExternalLocation, filePath)) { Refused(filePath, "delete", why); return false; }
            if (target == null) return false;
            try
            {
                File.Delete(target);
                return true;
            }
            catch (Exception e) when (IsFileSystem(e))
            {
                Error($"cannot delete {filePath} ({e.Message})");
                return false;
            }
        }

        /// <summary>prepend + a number never handed out before + append, for a name no file has yet.</summary>
        public static string GetNewFileName(string prepend, string append)
        {
            var settings = world?.Settings;
            int index = settings?.GetInt(LastIndexKey, 0) ?? 0;
            while (true)
            {
                index++;
                if (settings != null)
                {
                    settings.SetInt(LastIndexKey, index);
                    settings.Save();
                }
                var name = prepend + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + append;
                if (!IsFileExist(name)) return name;
            }
        }

        // ---- shared with the plug-in's cache ----

        internal const string TempSuffix = Engine.Storage.AtomicFile.TempSuffix;

        /// <summary>
        /// Replaces the file through the program's one atomic step (a temporary file beside it, flushed to disk,
        /// renamed over it, the folder flushed), so a crash or a failed write never leaves a half file where a whole
        /// one is expected; false, with the reason given to <paramref name="error"/>, when it could not.
        /// </summary>
        internal static bool WriteAtomic(string full, byte[] bytes, Action<string> error)
        {
            if (Directory.Exists(full))
            {
                error($"cannot write {full} (a folder stands where the file goes)");
                return false;
            }
            try
            {
                Engine.Storage.AtomicFile.Write(full, stream =>
                {
                    stream.Write(bytes);
                    BeforeCommit?.Invoke(stream);
                });
                return true;
            }
            catch (Exception e) when (IsFileSystem(e))
            {
                error($"cannot write {full} ({e.Message})");
                return false;
            }
        }

        /// <summary>Runs after the bytes are written and before they are committed; tests fail writes here.</summary>
        internal static Action<Stream>? BeforeCommit;

        /// <summary>
        /// A relative path that stays inside any root it is appended to: not empty, not rooted, no drive letter or
        /// stream name (":"), no backslash, no ".." or "." step, no empty step, no control characters.
        /// </summary>
        internal static bool IsSafeRelative(string? path, out string why)
        {
            why = "";
            if (string.IsNullOrEmpty(path)) { why = "it is empty"; return false; }
            if (HasBadCharacters(path)) { why = "it holds a character files cannot have"; return false; }
            if (path.Contains('\\')) { why = "it holds a backslash"; return false; }
            if (path.Contains(':')) { why = "it names a drive or a stream"; return false; }
            if (path.IndexOfAny(Reserved) >= 0) { why = "it holds a character some systems refuse in file names"; return false; }
            if (path.StartsWith('/') || Path.IsPathRooted(path)) { why = "it is a full path"; return false; }
            var steps = path.Split('/');
            for (int i = 0; i < steps.Length; i++)
            {
                var s = steps[i];
                if (s == ".." || s == ".") { why = "it steps out of its folder"; return false; }
                if (s.Length == 0 && i < steps.Length - 1) { why = "it has an empty folder name"; return false; }
                if (s.Length > 0 && (s.EndsWith(' ') || s.EndsWith('.'))) { why = "a name ends with a dot or a space"; return false; }
                if (IsDeviceName(s)) { why = "it names a device"; return false; }
            }
            return true;
        }

        /// <summary>root + relative, when the relative path is safe; otherwise one log line and false.</summary>
        internal static bool Resolve(string root, string relative, string what, out string full)
        {
            full = "";
            if (root.Length == 0) { Error($"cannot {what} \"{relative}\": the storage folder is not set"); return false; }
            if (!IsSafeRelative(relative, out var why)) { Refused(relative, what, why); return false; }
            if (relative.EndsWith('/')) { Error($"cannot {what} \"{relative}\": it names a folder"); return false; }
            full = root + relative;
            return true;
        }

        static bool IsInside(string root, string path)
        {
            if (root.Length == 0 || IsUrl(root) || string.IsNullOrEmpty(path) || HasBadCharacters(path)) return false;
            try
            {
                var r = Path.GetFullPath(root);
                if (!r.EndsWith(Path.DirectorySeparatorChar)) r += Path.DirectorySeparatorChar;
                var p = Path.GetFullPath(path);
                var cmp = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
                return p.StartsWith(r, cmp) && p.Length > r.Length;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        }

        static readonly char[] Reserved = { '<', '>', '"', '|', '?', '*' };

        // Names that Windows opens as devices whatever the folder or extension.
        static bool IsDeviceName(string step)
        {
            var stem = step.Split('.')[0].ToUpperInvariant();
            return stem is "CON" or "PRN" or "AUX" or "NUL"
                || (stem.Length == 4 && (stem.StartsWith("COM", StringComparison.Ordinal) || stem.StartsWith("LPT", StringComparison.Ordinal)) && char.IsAsciiDigit(stem[3]));
        }

        static bool HasBadCharacters(string path) => path.Any(char.IsControl);

        internal static bool IsUrl(string location) => location.Contains("://", StringComparison.Ordinal);

        static bool IsFileSystem(Exception e) =>
            e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ArgumentException;

        static void Refused(string path, string what, string why) =>
            Error($"refused to {what} \"{Printable(path)}\": {why}");

        static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());

        static void Error(string text) => world?.Log.Error("StorageManager: " + text);

        static void Info(string text) => world?.Log.Info(text);
    }

    /// <summary>The asynchronous text read: the cache, the built-in resources, then the shipped copy.</summary>
    public class ReadOperation
    {
        public string file;
        public string? data;
        public bool isComplete { get; private set; }
        Action<string?>? _action;
        bool started;

        internal ReadOperation(string file, string? defaultData)
        {
            this.file = file;
            data = defaultData;
        }

        /// <summary>Stores the callback; set it before the read ends.</summary>
        public ReadOperation OnComplete(Action<string?> onCompleteAction)
        {
            _action = onCompleteAction;
            return this;
        }

        /// <summary>Starts the read as a routine of <paramref name="behaviour"/>; it dies with the component.</summary>
        public ReadOperation Start(Behaviour behaviour)
        {
            ArgumentNullException.ThrowIfNull(behaviour);
            if (started) return this; // an operation is not restarted
            started = true;
            behaviour.StartRoutine(Run(behaviour.World));
            return this;
        }

        IEnumerable<Wait> Run(World world)
        {
            var text = StorageManager.ReadNow(file, null);
            if (text != null)
            {
                Finish(text);
                yield break;
            }
            if (!StorageManager.IsSafeRelative(file, out _))
            {
                Finish(data); // ReadNow logged the refusal
                yield break;
            }
            var uri = StorageManager.IsFileExist(StorageManager.ExternalLocation + file)
                ? StorageManager.ExternalLocation + file
                : StorageManager.InternalLocation + file;
            if (!StorageManager.IsUrl(uri))
            {
                // A shipped copy that is missing or unreadable completes with the default text.
                if (File.Exists(uri))
                {
                    try
                    {
                        data = Engine.Storage.RegularFile.ReadAllText(uri);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        world.Log.Error($"StorageManager: cannot read {file} ({e.Message})");
                    }
                }
                Finish(data);
                yield break;
            }
            if (StorageManager.Download is not { } download)
            {
                world.Log.Error($"StorageManager: cannot read {file} from the shipped files (nothing to download it with)");
                Finish(data);
                yield break;
            }
            var request = download(world, uri);
            yield return Wait.For(request);
            if (request.Succeeded) data = request.Text;
            else world.Log.Error($"StorageManager: cannot read {file} from the shipped files ({request.Error})");
            Finish(data);
        }

        void Finish(string? text)
        {
            data = text;
            isComplete = true;
            _action?.Invoke(data);
        }
    }
}
