/*
 * Parses the command line, prepares the data folder, engine and scene, then runs frames until the
 * window closes, a quit is requested or the asked number of frames has passed. The top-level
 * statements answer bad options and the help request and hand the rest to GameHost.Run, whose
 * result becomes the exit code: 0 for a normal end, 1 for a failure at run time, 2 for wrong
 * usage. In Run, later steps use earlier results: the data path feeds the settings and the lock,
 * the backend feeds the world, and the scene must be loaded before options can change its
 * components.
 */
using Norva.Engine;
using Norva.Game;
using Norva.Runtime;
using IOPath = System.IO.Path;

Options options;
try
{
    // An ArgumentException from here counts as wrong usage and ends the program with code 2,
    // before a folder or window is touched.
    options = Options.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("Norva.Game: " + e.Message);
    Console.Error.WriteLine(Options.Usage);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
return GameHost.Run(options);

namespace Norva.Game
{
    /// <summary>Opens the window (or not), loads the framework scene and runs the frame loop.</summary>
    internal static class GameHost
    {
        private static readonly Color s_Background = new(0.11f, 0.13f, 0.2f);

        public const string ProductName = "Norva Blocks";
        private const string SceneFile = "Scenes/Norva.scene.json";

        public static int Run(Options options)
        {
            // Taken from the program's own folder, not the working directory, so the content is
            // found wherever the program is started from.
            string baseDir = AppContext.BaseDirectory;
            string contentDir = IOPath.Combine(baseDir, "content");
            // First, so it has the data folder's checks as well as the window's opening to work in.
            StartupWarmup.Start(baseDir, IOPath.Combine(contentDir, SceneFile));
            string dataPath;
            try
            {
                // Resolved before Application.Configure, which needs the path for
                // PersistentDataPath; a refusal ends the run through Refuse.
                dataPath = DataFolder.Resolve(options.DataDir, ProductName, Environment.GetEnvironmentVariable, DataFolder.Home());
            }
            catch (DataFolderException e)
            {
                return Refuse(e);
            }
            Application.Configure(new ApplicationSettings
            {
                ProductName = ProductName,
                CompanyName = "Norva",
                LaunchArguments = [.. options.Gallery ? ["--gallery"] : Array.Empty<string>(), .. options.Develop ? [LauncherComponent.DevelopArgument] : Array.Empty<string>()],
                Version = "1.0.0",
                IsEditor = options.Editor || Environment.GetEnvironmentVariable("NORVA_EDITOR") == "1",
                PersistentDataPath = dataPath,
                StreamingAssetsPath = IOPath.Combine(baseDir, "StreamingAssets"),
                // The project data folder is the "Assets" folder, as loose-file lookups expect.
                DataPath = IOPath.Combine(contentDir, "Assets"),
            });
            Application.LaunchExternalOpener = true;
            // Declared outside the try because a using inside it would release the lock as soon as
            // the try block ended. The using below holds it until Run returns; being declared
            // before the world, it is released after the world is disposed.
            FileStream dataLock;
            try
            {
                dataLock = DataFolder.Open(dataPath);
            }
            catch (DataFolderException e)
            {
                return Refuse(e);
            }
            using FileStream heldDataLock = dataLock;

            IEngineBackend backend;
            try
            {
                // The headless backend gets the same 1/60 as the pacing of the loop below. Only
                // the two exception types caught here become exit code 1; others leave Run.
                backend = options.Headless ? new HeadlessBackend(1f / 60f) : new RaylibBackend(ProductName, 540, 960);
            }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
            {
                Console.Error.WriteLine("Norva.Game: the window could not be opened: " + e.Message);
                Console.Error.WriteLine("Run with --headless where there is no display.");
                return 1;
            }

            using World world = World.Create(backend);
            // Ctrl+C and a terminate signal end the run as the window's close does: the quit notice (the game saved).
            using var interrupt = new QuitOnSignal();
            try
            {
                string path = IOPath.Combine(contentDir, SceneFile);
                // A missing, unreadable or malformed scene ends the run with code 1 before a frame
                // is stepped. The using declarations still clean up, in reverse order: signal
                // handlers, world, data lock.
                SceneLoader.LoadIntoScene(File.ReadAllText(path), SceneFile);
            }
            catch (Exception e) when (e is SceneFormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Norva.Game: the framework scene could not be loaded: " + e.Message);
                return 1;
            }
            // Applied only now because the component has to be there first; without a
            // ConfigComponent the option has no effect.
            if (options.HotfixUrl != null)
                NorvaComponentsGroup.GetComponent<ConfigComponent>()?.OverrideString("HotfixUrl", options.HotfixUrl, onPlatform: true);
            if (options.OrderServer != null)
            {
                // Only the program's own option redirects purchases; scripts cannot.
                IAPHelper? iap = NorvaComponentsGroup.GetComponent<SDKComponent>()?.IAPHelper;
                if (iap != null)
                    iap.OrderServer = options.OrderServer;
                Log.Info("Purchases go to the order server given on the command line.");
            }
            // The screens draw over this; without them the window would keep the last frame's pixels.
            world.Render += r => r.Clear(s_Background);
            // Runs at the end of a frame, so a service that starts during frame 1 is already
            // counted by LogServices.
            world.FrameEnded += () =>
            {
                // The services have started in this first frame; the procedures take the start-up from here.
                if (Time.frameCount == 1)
                    LogServices();
                if (options.Frames > 0 && Time.frameCount == options.Frames)
                    Log.Info("Frame {0} ran.", Time.frameCount);
            };

            // A windowed run without a frame limit is left to world.Run. Headless and counted runs
            // use the loop below, which can pace itself, stop at a count and ask for a screenshot.
            if (options.Frames == 0 && !options.Headless)
            {
                world.Run();
                return 0;
            }
            // Must be created before the loop: it notes the write time of a file already at that
            // path, and WasWritten compares against it afterwards.
            ScreenshotFile? screenshot = options.Screenshot != null ? new ScreenshotFile(options.Screenshot) : null;
            var pacing = new HeadlessPacing(1f / 60f);
            // Frames count from 1, and a limit of 0 means none: with Frames = 3 the loop steps 1,
            // 2 and 3, with 0 it goes on until a quit or close.
            for (int frame = 1; (options.Frames == 0 || frame <= options.Frames) && !Application.IsQuitRequested && !backend.CloseRequested; frame++)
            {
                // Asked for before the last Step, as no later frame follows that could serve the
                // request.
                if (frame == options.Frames && options.Screenshot != null)
                    backend.RequestScreenshot(options.Screenshot);
                if (options.Headless)
                    pacing.Wait();
                world.Step();
            }
            // Read before the quit notice goes out, so it tells only how the loop ended. A run cut
            // short may not have reached the screenshot's frame, so a missing file is then no
            // error.
            bool endedEarly = Application.IsQuitRequested || backend.CloseRequested;
            world.SendApplicationQuit();
            if (screenshot != null && !screenshot.WasWritten && !endedEarly)
            {
                Console.Error.WriteLine("Norva.Game: the screenshot was not written to " + screenshot.Path + ".");
                return 1;
            }
            return 0;
        }

        /// <summary>
        /// Turns a data folder refusal into an exit code: 2 with the usage text when the option was
        /// wrong, 1 otherwise.
        /// </summary>
        private static int Refuse(DataFolderException e)
        {
            Console.Error.WriteLine("Norva.Game: " + e.Message);
            if (!e.IsUsage)
                return 1;
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }

        /// <summary>
        /// Writes the services as a single log entry. A missing one is shown as MISSING and counted
        /// in an error, but the run goes on.
        /// </summary>
        private static void LogServices()
        {
            var lines = new System.Text.StringBuilder("Root services:");
            int missing = 0;
            foreach ((string property, NorvaComponent? service) in Root.Snapshot())
            {
                lines.Append('\n').Append("  Root.").Append(property).Append(" = ").Append(service?.GetType().Name ?? "MISSING");
                if (service == null) missing++;
            }
            Log.Info(lines.ToString());
            if (missing > 0)
                Log.Error("{0} framework services are missing from the scene.", missing);
        }
    }
}
