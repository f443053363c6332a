using System.Globalization;
using System.Numerics;
using BlockGame;
using NLua;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.Game;

/// <summary>The program's own scene and bundles, headless, with the sample game entered as the program
/// enters it; a mouse that drags pieces onto board cells frame by frame; the game's state read from Lua.</summary>
public sealed class GamePlayer : IDisposable
{
    private readonly List<string> m_Errors = new();
    private readonly LogCallback m_Listener;

    public GamePlayer(string dataPath, int? seed = null)
    {
        DataPath = dataPath;
        Seed = seed;
        Debug.WriteToConsole = false;
        m_Listener = (text, stack, type) =>
        {
            if (type is LogType.Error or LogType.Exception) lock (m_Errors) m_Errors.Add(text + "\n" + stack);
        };
        Debug.LogMessageReceived += m_Listener;
    }

    public string DataPath { get; }
    public int? Seed { get; }
    public LuaComponent Lua { get; private set; } = null!;

    /// <summary>Errors and exceptions logged so far.</summary>
    public IReadOnlyList<string> Errors { get { lock (m_Errors) return m_Errors.ToArray(); } }

    public static string RepositoryFile(string relative)
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(System.IO.Path.Combine(root, "Norva.sln")))
            root = Directory.GetParent(root)?.FullName ?? throw new InvalidOperationException("Norva.sln not found.");
        return System.IO.Path.Combine(root, relative);
    }

    /// <summary>Starts a run as the program does and waits until the game screen shows.</summary>
    public GamePlayer Start(Action? beforeEnter = null, int width = 540, int height = 960)
    {
        Launch(width, height);
        // The storage has read its files; the game has not started.
        beforeEnter?.Invoke();
        // Launch, preload (the splash, then one step a frame) and playing, which enters the game.
        for (int i = 0; i < MaxStartFrames && !ScreenOpen(); i++)
            Step();
        Assert.True(ScreenOpen(), "the game screen did not open");
        // The transition into the game fades out over it and takes the clicks until it is gone.
        for (int i = 0; i < MaxStartFrames && Root.UI!.ProcedureTransitionUI.IsAlive() && Root.UI.ProcedureTransitionUI!.gameObject.activeInHierarchy; i++)
            Step();
        return this;
    }

    /// <summary>A new run of the program's scene, before its first frame.</summary>
    public void Launch(int width = 540, int height = 960, string[]? arguments = null)
    {
        if (World.HasCurrent) World.Current.Dispose();
        NorvaComponentsGroup.Clear();
        ScriptCallbacks.Clear();
        LocalizationLinks.Reset();
        BlockOfferRuntime.Reset();
        if (Seed is int seed)
        {
            var random = new Random(seed);
            BlockOfferRuntime.NewRandom = () => random;
        }
        string content = RepositoryFile("content");
        Application.Configure(new ApplicationSettings
        {
            ProductName = "Norva Blocks",
            CompanyName = "Norva",
            Version = "1.0.0",
            IsEditor = false,
            PersistentDataPath = DataPath,
            StreamingAssetsPath = System.IO.Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
            DataPath = System.IO.Path.Combine(content, "Assets"),
            LaunchArguments = arguments ?? [],
        });
        World.CreateHeadless(1f / 60f, width, height);
        SceneLoader.LoadIntoScene(File.ReadAllText(System.IO.Path.Combine(content, "Scenes", "Norva.scene.json")), "Scenes/Norva.scene.json");
    }

    public const int MaxStartFrames = 600;

    private bool ScreenOpen()
    {
        Lua = NorvaComponentsGroup.GetComponent<LuaComponent>()!;
        return Lua.Env != null && Lua.Env.DoString("return package.loaded['game.main'] ~= nil and require('game.main').screen ~= nil")[0] is true;
    }

    /// <summary>Ends the run as the program does after its last frame.</summary>
    public void Quit()
    {
        World.Current.SendApplicationQuit();
        World.Current.Dispose();
        NorvaComponentsGroup.Clear();
        BlockOfferRuntime.Reset();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The launch check reads its version files off the main thread, so real time passes meanwhile.
            if (InHotfix())
                Thread.Sleep(1);
            World.Current.Step();
        }
    }

    // The registry, not Root, which may still hold the last run's services; before its first frame the machine has no state.
    private static bool InHotfix()
    {
        try { return NorvaComponentsGroup.GetComponent<ProcedureComponent>()?.CurrentProcedure is ProcedureHotfix; }
        catch (NorvaException) { return false; }
    }

    public T Run<T>(string chunk)
    {
        object? value = Lua.Env!.DoString(chunk)[0];
        if (typeof(T) == typeof(int)) return (T)(object)Convert.ToInt32(value, CultureInfo.InvariantCulture);
        return (T)value!;
    }

    public string State => Run<string>("return require('game.main').state");
    public int Score => Run<int>("return require('game.main').session.score");
    public int Best => Run<int>("return require('game.main').session.best");
    public string Board => Run<string>("return require('game.main').session:BoardText()");
    public int[] Pieces => Run<string>("return require('game.main').session:PiecesText()").Split(',').Select(int.Parse).ToArray();

    public GameObject Screen => Root.UI!.UnModalUIList!.Single(t => t.gameObject.name == "GameScreen").gameObject;
    public GameObject? Modal => Root.UI!.CurModalUI.OrNull()?.gameObject;

    private static Vector2 Center(Transform t) => ((RectTransform)t).GetScreenRect().center;

    public Vector2 CellPoint(int row, int col)
        => Center(Screen.transform.Find("Content/Board/Cells/Cell_" + row + "_" + col)!);

    /// <summary>The centre of the first cell (the anchor) of the piece shown in a slot, 1 to 3.</summary>
    public Vector2 PiecePoint(int slot)
        => Center(Screen.transform.Find("Content/Tray/Slot" + slot + "/Piece/Cell1")!);

    public Vector2 ButtonPoint(GameObject dialog, string button) => Center(FindDeep(dialog.transform, button)!);

    public static Transform? FindDeep(Transform t, string name)
    {
        if (t.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (FindDeep(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>Presses on a slot's piece, moves over a few frames to the cell and lets go there.</summary>
    public void Drag(int slot, int row, int col, int moves = 4) => Drag(PiecePoint(slot), CellPoint(row, col), moves);

    public void Drag(Vector2 from, Vector2 to, int moves = 4)
    {
        Input.State.MousePosition = from;
        Input.State.PressMouse(0);
        Step();
        for (int i = 1; i <= moves; i++)
        {
            Input.State.MousePosition = Vector2.Lerp(from, to, i / (float)moves);
            Step();
        }
        Input.State.ReleaseMouse(0);
        Step();
    }

    public void Click(Vector2 at)
    {
        Input.State.MousePosition = at;
        Input.State.PressMouse(0);
        Step();
        Input.State.ReleaseMouse(0);
        Step();
    }

    public void PressKey(KeyCode key)
    {
        Input.State.PressKey(key);
        Step();
        Input.State.ReleaseKey(key);
        Step();
    }

    /// <summary>Stores a game for the next start, as the game itself saves one.</summary>
    public static void SaveGame(string board, string pieces, int score, int best)
    {
        PersistComponent persist = NorvaComponentsGroup.GetComponent<PersistComponent>()!;
        persist.SetString(PersistWayType.FileFragment, "GameInfos", "Board", board);
        persist.SetString(PersistWayType.FileFragment, "GameInfos", "Pieces", pieces);
        persist.SetInt(PersistWayType.FileFragment, "GameInfos", "Score", score);
        persist.SetInt(PersistWayType.FileFragment, "GameInfos", "Best", best);
        persist.Save(PersistWayType.FileFragment, "GameInfos");
    }

    /// <summary>The first place, rows then columns, where the slot's piece fits (and, when
    /// <paramref name="avoidLines"/>, completes no line if such a place exists); null when it fits nowhere.</summary>
    public (int Row, int Col)? FirstFit(int slot, bool avoidLines = false)
    {
        string found = Run<string>($$"""
            local s = require('game.main').session
            local any
            for r = 0, 7 do
              for c = 0, 7 do
                if s:Fits({{slot}}, r, c) then
                  any = any or (r .. ',' .. c)
                  if not {{(avoidLines ? "true" : "false")}} then return any end
                  local mask = s.mask
                  for _, bit in ipairs(s:CellsAt({{slot}}, r, c)) do mask = mask | (1 << bit) end
                  local full = false
                  for i = 0, 7 do
                    local row, col = 0xFF << (i * 8), 0
                    for k = 0, 7 do col = col | (1 << (k * 8 + i)) end
                    if mask & row == row or mask & col == col then full = true end
                  end
                  if not full then return r .. ',' .. c end
                end
              end
            end
            return any or ''
            """);
        if (found.Length == 0) return null;
        string[] parts = found.Split(',');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Plays one piece by the mouse at its first place; false when no remaining piece fits.</summary>
    public bool PlayFirstFit(bool avoidLines = false)
    {
        int[] pieces = Pieces;
        for (int slot = 1; slot <= 3; slot++)
        {
            if (pieces[slot - 1] == 0 || FirstFit(slot, avoidLines) is not { } at) continue;
            Drag(slot, at.Row, at.Col);
            return true;
        }
        return false;
    }

    public void Dispose()
    {
        if (World.HasCurrent) World.Current.Dispose();
        NorvaComponentsGroup.Clear();
        BlockOfferRuntime.Reset();
        Input.State.ClearEdges();
        Debug.LogMessageReceived -= m_Listener;
        Debug.WriteToConsole = true;
    }
}
