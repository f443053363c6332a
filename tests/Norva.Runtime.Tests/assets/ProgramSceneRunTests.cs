/*
 * Runs the program's own scene twice on one data folder and checks what the second run still finds
 * there. One test loads the scene into the world the base class supplies and starts again through
 * NewRun. The other starts and ends the whole program itself, with its own application settings
 * and world. Values reach the second run through the stored data, so each test sets some that were
 * saved and some that were not. Root is filled by loading the scene and stepping the world, so
 * nothing may read it before a start method has returned.
 */
using Norva.Engine;
using Language = Norva.Runtime.Definitions.Language;

namespace Norva.Runtime.Tests.Assets;

/// <summary>Two runs of the program's own scene on one data folder.</summary>
public sealed class ProgramSceneRunTests : DataFolderTest
{
    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Norva.sln, then returns its
    /// content folder. At the top of the drive GetParent gives null, which ends the search with an
    /// exception instead of an endless loop.
    /// </summary>
    private static string Content()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(System.IO.Path.Combine(root, "Norva.sln")))
            root = Directory.GetParent(root)?.FullName ?? throw new InvalidOperationException("Norva.sln not found.");
        return System.IO.Path.Combine(root, "content");
    }

    /// <summary>
    /// Needs a current world, because it creates none. The single step runs the scene's first
    /// frame, after which the tests use Root.
    /// </summary>
    private static void StartProgramScene()
    {
        string scene = System.IO.Path.Combine(Content(), "Scenes", "Norva.scene.json");
        SceneLoader.LoadIntoScene(File.ReadAllText(scene), "Scenes/Norva.scene.json");
        World.Current.Step();
    }

    /// <summary>Starts as the desktop program does with "--data": its settings, its scene and the shipped
    /// bundles; the launch procedure reads the manifest and the configuration in the first frame.</summary>
    private void StartProgram()
    {
        // A world may still be there from the test's setup; it goes, and the component registry is
        // emptied, before the new start fills them again.
        if (World.HasCurrent) World.Current.Dispose();
        NorvaComponentsGroup.Clear();
        // The settings come before the world and the scene, because the launch already reads files
        // through these paths in the first frame. IsEditor is false, and the test checks that the
        // launcher is then out of editor resource mode.
        Application.Configure(new ApplicationSettings
        {
            ProductName = "Norva Blocks",
            CompanyName = "Norva",
            Version = "1.0.0",
            IsEditor = false,
            PersistentDataPath = System.IO.Path.GetFullPath(DataPath),
            StreamingAssetsPath = System.IO.Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
            DataPath = Content(),
        });
        World.CreateHeadless(1f / 60f);
        SceneLoader.LoadIntoScene(File.ReadAllText(System.IO.Path.Combine(Content(), "Scenes", "Norva.scene.json")), "Scenes/Norva.scene.json");
        World.Current.Step();
    }

    /// <summary>Ends as the program does after its last frame: the quit notice, then the world goes.</summary>
    private static void EndProgram()
    {
        // The notice must come before Dispose: the preferences are written on quitting, and the
        // test expects one that it never saved explicitly.
        World.Current.SendApplicationQuit();
        World.Current.Dispose();
        NorvaComponentsGroup.Clear();
    }

    /// <summary>The launch's localization steps.</summary>
    private static LocalizationComponent LoadLocalization()
    {
        // The order matters: the languages are loaded first, then the current one is chosen, and
        // only then are the texts and fonts loaded for it.
        LocalizationComponent localization = Root.Localization!;
        localization.LoadDefaultLanguages();
        localization.InitCurLanguage();
        localization.LoadDefaultDatas();
        localization.LoadFontDatas();
        return localization;
    }

    [Fact]
    public void A_saved_value_is_there_in_the_next_run_of_the_scene_and_an_unsaved_one_is_not()
    {
        StartProgramScene();
        Root.Persist!.SetString(PersistWayType.FileFragment, "PlayerInfos", "Name", "2.0.0");
        Root.Persist.Save(PersistWayType.FileFragment, "PlayerInfos");
        // Set after the save, so 3.0.0 stays in memory; the second run must read 2.0.0 from the
        // file.
        Root.Persist.SetString(PersistWayType.FileFragment, "PlayerInfos", "Name", "3.0.0");
        Root.Persist.SetInt(PersistWayType.PlayerPrefs, "Scores", "Best", 99);
        World.Current.Step(3);

        // No quit notice is sent by this test, so the unsaved preference 99 is expected to be lost
        // and the default -1 to come back.
        NewRun();
        StartProgramScene();
        // The default 0.0.1 differs from both values set above, so a missing file and a wrongly
        // written 3.0.0 give different failures.
        Assert.Equal("2.0.0", Root.Persist!.GetString(PersistWayType.FileFragment, "PlayerInfos", "Name", "0.0.1"));
        Assert.Equal(-1, Root.Persist.GetInt(PersistWayType.PlayerPrefs, "Scores", "Best", -1));
        Assert.True(Root.Localization!.AutoFontAdapt);
    }
    [Fact]
    public void The_program_keeps_what_was_saved_in_its_data_folder_for_the_next_run()
    {
        StartProgram();
        Assert.False(Root.Launcher!.EditorResourceMode);
        LocalizationComponent localization = LoadLocalization();
        Assert.Equal(Language.English, localization.Language);
        // Leaves Chinese as the last choice of the first run, so that finding English after the
        // second start shows the launch has overridden it.
        localization.SetLanguage(Language.ChineseSimplified, launchSet: false);
        Root.Persist!.SetString(PersistWayType.FileFragment, "CommonInfos", "Version", "1.0.0");
        Root.Persist.Save(PersistWayType.FileFragment, "CommonInfos");
        // Set after the save and in a section that is never saved, so it must be missing in the
        // second run.
        Root.Persist.SetBool(PersistWayType.FileFragment, "DraftInfos", "Draft", true);
        Root.Persist.SetInt(PersistWayType.PlayerPrefs, "Scores", "Best", 7);
        World.Current.Step(3);
        EndProgram();

        StartProgram();
        // Outside the editor the launch chooses English, and stores it, whatever the last run chose.
        Assert.Equal("English", Root.Persist!.GetString(PersistWayType.FileFragment, "CommonInfos", "Language"));
        Assert.Equal("1.0.0", Root.Persist.GetString(PersistWayType.FileFragment, "CommonInfos", "Version", "0.0.1"));
        // Sections are written only by a save; the preferences also when the program quits.
        Assert.False(Root.Persist.HasItem(PersistWayType.FileFragment, "DraftInfos", "Draft"));
        Assert.Equal(7, Root.Persist.GetInt(PersistWayType.PlayerPrefs, "Scores", "Best", -1));
        localization = LoadLocalization();
        // Changing the language does not stand in for loading its texts: LoadDefaultDatas runs
        // again before the Chinese text is looked up.
        localization.SetLanguage(Language.ChineseSimplified, launchSet: true);
        localization.LoadDefaultDatas();
        Assert.Equal("开始", localization.GetDefaultData("Hotfix_StartButton_Text"));
        Assert.Empty(Errors);
        EndProgram();
    }
}
