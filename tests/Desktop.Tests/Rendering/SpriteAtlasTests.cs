/*
 * Checks the icon atlas as shipped and the reader of its index. The first test gathers the sprite
 * names the game's code can ask for and looks them up in the real index, then holds the rectangles
 * against the size stored in the image. The second feeds ReadIndex small faulty indexes and
 * expects a refusal.
 */
using System.Buffers.Binary;
using System.Reflection;
using Quorvane.Game;

namespace Quorvane.Desktop.Tests.Rendering;

public sealed class SpriteAtlasTests
{
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "ui");

    [Fact]
    public void The_shipped_atlas_holds_every_icon_the_game_names_inside_its_image()
    {
        // Reflection picks up new theme fields and enum values by themselves; the three names
        // written out must be kept up by hand.
        var sprites = SpriteAtlas.ReadIndex(File.ReadAllText(Path.Combine(Folder, "icons.json")));
        // Every sprite the game asks for: the theme's, the panels' and the truck meters'.
        string[] names = typeof(Theme.Icons).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetValue(null)!)
            .Concat(Enum.GetValues<IconId>().Select(Icons.SpriteName))
            .Concat(["icons/gas", "icons/repair", "icons/drive"]).ToArray();
        Assert.NotEmpty(names);
        foreach (string name in names) Assert.True(sprites.ContainsKey(name), $"{name} is not in the atlas");

        // The index's size is the image's own (PNG header: width and height, big-endian, at 16 and 20).
        byte[] png = File.ReadAllBytes(Path.Combine(Folder, "icons.png"));
        // The PNG signature takes 8 bytes and the first chunk's length and type 8 more, hence 16.
        int width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        Assert.All(sprites.Values, r => Assert.True(r.X + r.Width <= width && r.Y + r.Height <= height));
        Assert.Contains("MIT License", File.ReadAllText(Path.Combine(Folder, "LICENSE-tabler-icons.txt")));
    }

    /// <summary>
    /// In turn: x + w is 32 + 64 = 96, past 64; a width of zero; one name on two separate
    /// rectangles.
    /// </summary>
    [Theory]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "a", "x": 32, "y": 0, "w": 64, "h": 64 } ] }""", "outside")]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "a", "x": 0, "y": 0, "w": 0, "h": 8 } ] }""", "outside")]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "a", "x": 0, "y": 0, "w": 8, "h": 8 }, { "name": "a", "x": 8, "y": 0, "w": 8, "h": 8 } ] }""", "twice")]
    public void A_broken_index_is_refused_with_the_sprite_named(string json, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => SpriteAtlas.ReadIndex(json));
        Assert.Contains(fault, e.Message);
        Assert.Contains("a", e.Message);
    }
}
