/*
 * Runs StartupWarmup.Warm on the program's own output folder and looks at the list of failed steps
 * it returns. A good run must also leave loaded bundles, culture and files as they were.
 */
using System.Globalization;
using Norva.Engine;

namespace Norva.Game.Tests;

public sealed class StartupWarmupTests
{
    [Fact]
    public void Every_step_works_on_the_shipped_program_and_leaves_nothing_behind()
    {
        string baseDir = AppContext.BaseDirectory;
        string bundles = Path.Combine(baseDir, "StreamingAssets", "AssetBundles");
        // Makes sure there are bundles to warm up, so that an empty folder cannot pass as success.
        Assert.NotEmpty(Directory.GetFiles(bundles, "*.bundle", SearchOption.AllDirectories));
        // Pairs each path with its write time in a fixed order, so an added, removed or rewritten
        // file shows.
        string[] Files() => Directory.GetFiles(bundles, "*", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(baseDir, "content"), "*", SearchOption.AllDirectories))
            .Select(f => f + " " + File.GetLastWriteTimeUtc(f).Ticks).Order(StringComparer.Ordinal).ToArray();
        string[] before = Files();
        CultureInfo culture = CultureInfo.CurrentCulture;

        List<string> failed = StartupWarmup.Warm(baseDir, Path.Combine(baseDir, "content", "Scenes", "Norva.scene.json"));

        // A step that fails does nothing: the start-up would silently lose its head start.
        Assert.Empty(failed);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(culture, CultureInfo.CurrentCulture);
        Assert.Equal(before, Files());
    }

    [Fact]
    public void A_missing_scene_fails_its_step_alone()
    {
        List<string> failed = StartupWarmup.Warm(AppContext.BaseDirectory, Path.Combine(AppContext.BaseDirectory, "no-such.scene.json"));

        // An entry starts with the step's name and a colon; a single entry means the other steps
        // still succeeded.
        Assert.Equal("scene types", Assert.Single(failed).Split(':')[0]);
    }
}
