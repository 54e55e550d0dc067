/*
 * Checks how much the home strip's handler keeps when its catalogue lists big pictures or many
 * entries. Each test first puts pictures on a CatalogueFixture, then lets Shown serve the
 * catalogue and start the handler, and finally reads the entries, their textures and the log.
 * FlatPng builds the pictures by hand with Chunk and Crc, so that a tiny file can declare a very
 * large size. HeldBytes turns the result into decoded bytes, the quantity that the limits are
 * about.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Graphics;
using KidsAppPlugin.Modules.MoreApps;

namespace Game.Tests.kidsapp;

using Fixture = CatalogueFixture;

/// <summary>A hostile home catalogue: many entries, huge pictures in small files. What the strip holds stays bounded.</summary>
public class MoreAppsMemoryTests
{
    const string JsonPath = "/Json/Quillby_MoreApps.json";

    /// <summary>
    /// The store link carries the entry's position, so a test can tell which entries survived.
    /// Nothing is escaped, so a path must not contain a quote or a backslash.
    /// </summary>
    static string Catalogue(string url, IEnumerable<string> iconPaths) =>
        "{\"moreApps\":[" + string.Join(",", iconPaths.Select((p, i) =>
            $"{{\"imageLink\":\"{url}{p}\",\"storeLink\":\"https://store.example/details?id=app{i}\",\"spriteName\":\"\",\"appleAppId\":\"\",\"campaignParameter\":\"\"}}")) + "]}";

    /// <summary>
    /// A whole, valid PNG of one colour: a 4096 x 4096 one is some 65 KB on the wire and 64 MiB decoded.
    /// </summary>
    internal static byte[] FlatPng(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes (compression, filter method, interlace) stay 0, the plain PNG
        // choice.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // 8 bits a channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        using (var data = new MemoryStream())
        {
            // The compressor must be disposed before data is read: only then does it write its
            // last block and checksum. leaveOpen keeps data usable after that.
            using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                // For a width of 4096 a row is 1 + 16384 = 16385 bytes, all zero, which is why it
                // compresses to almost nothing.
                var row = new byte[1 + width * 4]; // filter byte 0, then transparent black
                for (int y = 0; y < height; y++) z.Write(row);
            }
            Chunk(png, "IDAT", data.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, so an empty IEND still takes 12 bytes: 4 of length, 4 of
    /// type and 4 of checksum.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        var crc = new byte[4];
        // The checksum covers the type and the body but not the length, hence the slice from byte
        // 4.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(head.AsSpan(4), body));
        s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires: it starts from all ones, runs through type and body as one
    /// sequence, and is inverted at the end.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var part in new[] { type.ToArray(), body.ToArray() })
            foreach (var b in part)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }

    /// <summary>The decoded bytes the strip's list holds: each distinct picture once.</summary>
    static long HeldBytes(List<MoreApp> apps) =>
        apps.Select(a => a.sprite?.Texture).OfType<Texture>().Distinct().Sum(t => (long)t.Width * t.Height * 4);

    static MoreAppsHandler Shown(Fixture f, IEnumerable<string> iconPaths)
    {
        f.Serve(JsonPath, Catalogue(f.Url, iconPaths));
        return f.StartUntilShown();
    }

    [Fact]
    public void APictureTooLargeToHoldIsRefusedFromItsHeaderAndItsEntriesStayWithoutOne()
    {
        using var f = new Fixture();
        f.Serve("/Huge/big.png", FlatPng(4096, 4096));
        // The file is small, so its size on the wire cannot be what gets it refused.
        Assert.True(f.ServedBytes("/Huge/big.png").Length < 256 * 1024);

        var apps = Shown(f, ["/Huge/big.png", "/Huge/big.png", "/Huge/big.png", "/MoreApps/Icons/Stories.png"]).GetMoreApps();

        Assert.Equal(4, apps.Count);
        Assert.All(apps.Take(3), a => Assert.Null(a.sprite));
        Assert.NotNull(apps[3].sprite);
        // 1,048,576 bytes, the one 512 x 512 icon; the refused picture adds nothing.
        Assert.Equal(512L * 512 * 4, HeldBytes(apps));
        // Three entries name the picture, yet it is reported once.
        Assert.Single(f.T.Infos, l => l.Contains("big.png", StringComparison.Ordinal) && l.Contains("4096x4096", StringComparison.Ordinal));
    }

    [Fact]
    public void EntriesNamingTheSameIconShareOnePicture()
    {
        using var f = new Fixture();
        var apps = Shown(f, Enumerable.Repeat("/MoreApps/Icons/Stories.png", 10)).GetMoreApps();

        Assert.Equal(10, apps.Count);
        Assert.All(apps, a => Assert.Same(apps[0].sprite, a.sprite));
        // Ten entries cost 1 MiB, not 10, because they hold the same sprite object.
        Assert.Equal(512L * 512 * 4, HeldBytes(apps));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // decoded on a worker, as in the window
    public void TheIconsTogetherStayWithinTheDecodedBudgetAndThoseBeyondItHaveNoPicture(bool onWorkers)
    {
        using var f = new Fixture();
        f.T.World.Resources.PreloadOnWorkers = onWorkers;
        // Twenty different icons of 1024 x 1024, 4 MiB each decoded: 80 MiB in all.
        var paths = Enumerable.Range(0, 20).Select(i => $"/Big/icon{i}.png").ToList();
        var png = FlatPng(1024, 1024);
        // The bytes are identical but the links differ, so each icon counts against the budget
        // separately.
        foreach (var p in paths) f.Serve(p, png);

        var apps = Shown(f, paths).GetMoreApps();

        Assert.Equal(20, apps.Count);
        Assert.True(HeldBytes(apps) <= MoreAppsHandler.MaxDecodedIconBytes, $"{HeldBytes(apps)} bytes held");
        // 16 icons of 4 MiB make 64 MiB; a seventeenth would make 68. The budget goes to entries
        // in catalogue order, so the last four are left without.
        Assert.Equal(16, apps.Count(a => a.sprite != null));
        Assert.All(apps.Skip(16), a => Assert.Null(a.sprite));
        Assert.Single(f.T.Infos, l => l.Contains("decoded budget", StringComparison.Ordinal));
    }

    [Fact]
    public void ACatalogueOfTooManyEntriesKeepsTheFirstOnesWithOneLogLine()
    {
        using var f = new Fixture();
        // The query makes each link different while the path stays that of one small picture, so
        // only the number of entries is put to the test.
        var paths = Enumerable.Range(0, MoreAppsHandler.MaxEntries + 30).Select(i => $"/MoreApps/Icons/Stories.png?n={i}");

        var handler = Shown(f, paths);

        Assert.Equal(MoreAppsHandler.MaxEntries, handler.GetMoreApps().Count);
        Assert.Equal("https://store.example/details?id=app0", handler.GetMoreApps()[0].storeLink);
        Assert.Contains(f.T.Infos, l => l.Contains($"past the first {MoreAppsHandler.MaxEntries}", StringComparison.Ordinal));
    }

    [Fact]
    public void ACachedIconTooLargeToHoldLoadsAsNone()
    {
        using var f = new Fixture();
        f.StartUntilShown();
        // Written after the start, which fills the cache folder. Decoded it would take 16 MiB,
        // four times the 1024 x 1024 icon that the budget test sees accepted.
        File.WriteAllBytes(f.Cached("MoreApps/Icons/big.png"), FlatPng(2048, 2048));

        Assert.Null(MoreAppsHandler.LoadSprite("big.png"));
        Assert.NotNull(MoreAppsHandler.LoadSprite("Stories.png"));
        Assert.Contains(f.T.Infos, l => l.Contains("big.png", StringComparison.Ordinal) && l.Contains("2048x2048", StringComparison.Ordinal));
    }
}
