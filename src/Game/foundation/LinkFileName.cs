using System.Text;

namespace Library.Extensions
{
    /// <summary>
    /// Cache file names taken from links. A link's path step arrives percent-encoded ("%C3%ADcone.png"); it is decoded
    /// as UTF-8 and must then be one plain file name, so the cache file is named as the server names it, the same link
    /// always maps to the same file, and no name leads out of its folder.
    /// </summary>
    public static class LinkFileName
    {
        static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        /// <summary>The file name of one path step, decoded; false with the reason when it decodes to no plain name.</summary>
        public static bool TryDecode(string? step, out string name, out string why)
        {
            name = "";
            if (!TryUnescape(step ?? "", out var decoded, out why)) return false;
            if (!IsPlain(decoded, out why)) return false;
            name = decoded;
            return true;
        }

        /// <summary>A relative path of several steps, each decoded as <see cref="TryDecode"/> does; false with the reason otherwise.</summary>
        public static bool TryDecodePath(string? path, out string decoded, out string why)
        {
            decoded = "";
            if (!StorageManager.IsSafeRelative(path, out why)) return false;
            if (path!.EndsWith('/')) { why = "it names a folder"; return false; }
            var steps = path.Split('/');
            for (int i = 0; i < steps.Length; i++)
            {
                if (!TryDecode(steps[i], out var step, out why)) return false;
                steps[i] = step;
            }
            decoded = string.Join('/', steps);
            return true;
        }

        /// <summary>
        /// The decoded name after the last "/" of an http or https link's path (query and fragment left out); none,
        /// with the reason, for any other link or a name that is not plain.
        /// </summary>
        public static string? FromWebLink(string? link, out string why)
        {
            if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                why = "not an http or https link";
                return null;
            }
            var path = uri.AbsolutePath;
            var step = path[(path.LastIndexOf('/') + 1)..];
            if (TryDecode(step, out var name, out why)) return name;
            why = $"its name \"{Printable(step)}\": {why}";
            return null;
        }

        /// <summary>
        /// One file name as it stands on disk, already decoded: not empty, no folder step, no "." or "..", no control
        /// character, nothing some file system treats specially.
        /// </summary>
        public static bool IsPlain(string? name, out string why)
        {
            if (!StorageManager.IsSafeRelative(name, out why)) return false;
            if (name!.Contains('/')) { why = "it names a folder"; return false; }
            return true;
        }

        // Strict: a "%" must start two hex digits, and the bytes must be UTF-8; anything else does not decode.
        static bool TryUnescape(string step, out string decoded, out string why)
        {
            decoded = "";
            why = "";
            if (step.IndexOf('%') < 0)
            {
                decoded = step;
                return true;
            }
            var bytes = new List<byte>(step.Length);
            try
            {
                int plain = 0;
                for (int i = 0; i <= step.Length; i++)
                {
                    if (i < step.Length && step[i] != '%') continue;
                    bytes.AddRange(Strict.GetBytes(step, plain, i - plain));
                    if (i == step.Length) break;
                    if (i + 2 >= step.Length || !Uri.IsHexDigit(step[i + 1]) || !Uri.IsHexDigit(step[i + 2]))
                    {
                        why = "it holds a \"%\" that starts no escape";
                        return false;
                    }
                    bytes.Add((byte)(Uri.FromHex(step[i + 1]) * 16 + Uri.FromHex(step[i + 2])));
                    i += 2;
                    plain = i + 1;
                }
                decoded = Strict.GetString(bytes.ToArray());
                return true;
            }
            catch (Exception e) when (e is DecoderFallbackException or EncoderFallbackException)
            {
                why = "it does not decode as UTF-8 text";
                return false;
            }
        }

        static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
