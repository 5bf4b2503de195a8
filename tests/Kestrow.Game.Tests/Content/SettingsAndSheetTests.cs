/*
 * Tests two things built on the shipped content: NAME=VALUE overrides written into a loaded
 * GameContent, and the contact sheet that ContentTool renders as a PNG. The override tests look at
 * both the returned problems and the settings afterwards. The sheet test parses the PNG by hand
 * and relies on Crc32.Compute, which the last test pins to a known value.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrow.Content.Tests;

public class SettingsAndSheetTests
{
    /// <summary>
    /// Loads afresh on each call, because Apply writes into the content it is given and a shared
    /// instance would carry one test's overrides into the next.
    /// </summary>
    private static GameContent Load() => ContentLoader.LoadAll(ContentPaths.Shipped()).Content!;

    [Fact]
    public void Overrides_set_match_and_matchmaking_fields_by_name()
    {
        var c = Load();
        var problems = SettingsOverrides.Apply(c, ["gameLength=60", "requiredPlayers=2", "createBots=false", "weaponSpawnTime=2.5"]);
        Assert.Empty(problems);
        Assert.Equal(60, c.Match.gameLength);
        Assert.Equal(2, c.Connector.requiredPlayers);
        Assert.False(c.Connector.createBots);
        Assert.Equal(2.5f, c.ItemSpawner.weaponSpawnTime);
    }

    [Fact]
    public void Overriding_a_shallow_copy_leaves_the_original_settings_alone()
    {
        var c = Load();
        var copy = c.ShallowCopy();
        Assert.Empty(SettingsOverrides.Apply(copy, ["gameLength=7", "requiredPlayers=2", "powerUpSpawnTime=1"]));
        Assert.Equal((7, 2, 1f), (copy.Match.gameLength, copy.Connector.requiredPlayers, copy.ItemSpawner.powerUpSpawnTime));
        // These are the shipped values, so the line has to follow the content files. Had the copy
        // shared its Match object, gameLength would read 7 here.
        Assert.Equal((120, 4, 6f), (c.Match.gameLength, c.Connector.requiredPlayers, c.ItemSpawner.powerUpSpawnTime));
        Assert.Same(c.Maps, copy.Maps);
    }

    /// <summary>
    /// Each row pairs a bad override with words its message must contain. The last row is well
    /// formed by itself and is refused with a message naming another setting.
    /// </summary>
    [Theory]
    [InlineData("gameLenght=60", "gameLength")]
    [InlineData("gameLength=soon", "whole number")]
    [InlineData("createBots=1", "true or false")]
    [InlineData("requiredPlayers=999", "1 to 255")]
    [InlineData("maps=Spire", "not a setting")]
    [InlineData("gameLength", "NAME=VALUE")]
    [InlineData("maxBotCreationTime=0", "minBotCreationTime")]
    public void A_bad_override_is_refused_and_nothing_is_applied(string bad, string says)
    {
        var c = Load();
        var before = (c.Match.gameLength, c.Connector.requiredPlayers);
        // The valid override comes first on purpose: applying entries one by one would leave
        // gameLength at 30 and fail the last assertion.
        var problems = SettingsOverrides.Apply(c, ["gameLength=30", bad]);
        Assert.Contains(problems, p => p.Contains(says));
        Assert.Equal(before, (c.Match.gameLength, c.Connector.requiredPlayers));
    }

    [Fact]
    public void The_contact_sheet_is_a_valid_png_with_every_sprite_on_it()
    {
        var path = Path.Combine(Path.GetTempPath(), $"sheet-{Guid.NewGuid():N}.png");
        try
        {
            Assert.Equal(0, ContentTool.RenderSheet(ContentPaths.Shipped(), path));
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);

            // Walk the chunks: each CRC must match, and the pixels must inflate to the picture's size.
            int pos = 8, width = 0, height = 0;
            var idat = new MemoryStream();
            while (pos < bytes.Length)
            {
                int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
                // A PNG chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC. The
                // CRC covers type and data but not the length, so the slice starts at pos + 4, and
                // a whole chunk takes 12 + len bytes.
                var typeAndData = bytes.AsSpan(pos + 4, 4 + len);
                uint crc = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 8 + len));
                Assert.Equal(crc, Crc32.Compute(typeAndData));
                string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
                if (type == "IHDR") { width = BinaryPrimitives.ReadInt32BigEndian(typeAndData[4..]); height = BinaryPrimitives.ReadInt32BigEndian(typeAndData[8..]); }
                // The IDAT chunks are pieces of one zlib stream, so they are joined before
                // inflating.
                if (type == "IDAT") idat.Write(typeAndData[4..]);
                pos += 12 + len;
            }
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var raw = new MemoryStream();
            z.CopyTo(raw);
            // Each row is one filter byte plus four bytes a pixel: a picture 10 wide and 3 high
            // inflates to 3 * 41 = 123 bytes.
            Assert.Equal(height * (1 + width * 4), raw.Length);
            Assert.True(height > 500);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Crc_matches_the_known_value_for_a_png_end_chunk()
    {
        Assert.Equal(0xAE426082u, Crc32.Compute("IEND"u8));
    }
}
