/*
 * Runs the program's real scene twice to show that only explicitly saved values outlive a run.
 * StartProgramScene loads the scene from the source tree and steps once so that Root is filled,
 * and NewRun separates the two runs.
 */
using Norva.Engine;

namespace Norva.Runtime.Tests.Persist;

/// <summary>Two runs of the program's own scene on one data folder.</summary>
public sealed class ProgramSceneRunTests : DataFolderTest
{
    private static void StartProgramScene()
    {
        // Climbs from the test binaries to the folder that holds Norva.sln. At the drive root
        // GetParent gives null, which ends the search with an exception instead of an endless
        // loop.
        string root = AppContext.BaseDirectory;
        while (!File.Exists(System.IO.Path.Combine(root, "Norva.sln")))
            root = Directory.GetParent(root)?.FullName ?? throw new InvalidOperationException("Norva.sln not found.");
        string scene = System.IO.Path.Combine(root, "content", "Scenes", "Norva.scene.json");
        SceneLoader.LoadIntoScene(File.ReadAllText(scene), "Scenes/Norva.scene.json");
        World.Current.Step();
    }

    [Fact]
    public void A_saved_value_is_there_in_the_next_run_of_the_scene_and_an_unsaved_one_is_not()
    {
        StartProgramScene();
        Root.Persist!.SetString(PersistWayType.FileFragment, "CommonInfos", "Version", "2.0.0");
        Root.Persist.Save(PersistWayType.FileFragment, "CommonInfos");
        // Set after the save, so these two values live in memory only; the three frames below show
        // that stepping alone does not store them.
        Root.Persist.SetString(PersistWayType.FileFragment, "CommonInfos", "Version", "3.0.0");
        Root.Persist.SetInt(PersistWayType.PlayerPrefs, "Scores", "Best", 99);
        World.Current.Step(3);

        NewRun();
        StartProgramScene();
        // The fallbacks "0.0.1" and -1 differ from every value written, so a missing entry cannot
        // pass for a stored one.
        Assert.Equal("2.0.0", Root.Persist!.GetString(PersistWayType.FileFragment, "CommonInfos", "Version", "0.0.1"));
        Assert.Equal(-1, Root.Persist.GetInt(PersistWayType.PlayerPrefs, "Scores", "Best", -1));
        Assert.True(Root.Localization!.AutoFontAdapt);
    }
}
