/*
 * Checks that the content folder beside the test binaries has its Assets but not pack.json, the
 * pack settings.
 */
namespace Norva.Game.Tests;

public sealed class ShippedContentTests
{
    [Fact]
    public void The_content_ships_without_the_pack_settings_that_hold_the_keys()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        Assert.True(Directory.Exists(Path.Combine(content, "Assets")), content);
        Assert.False(File.Exists(Path.Combine(content, "pack.json")));
    }
}
