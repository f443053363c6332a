using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.Debugger;

/// <summary>A headless engine with scripted touches and the debugger set up as the scene has it: a launcher beside it and
/// a child "Canvas/Image" that blocks touches. Pointer positions are pixels with y up, as the touch source gives them.</summary>
public abstract class DebuggerTestBed : IDisposable
{
    protected readonly World World;
    protected readonly ScriptedTouchSource Touches = new();
    protected readonly GameObject Host;
    private readonly bool m_WriteToConsole;

    protected DebuggerTestBed(bool developMode = true, DebuggerActiveWindowType setting = DebuggerActiveWindowType.OnlyOpenWhenDevelopment, bool withImage = true)
    {
        World = World.CreateHeadless(Touches, 1f / 60f);
        // Outside the editor a run is in develop mode only when started for it.
        Application.Configure(new ApplicationSettings { LaunchArguments = developMode ? [LauncherComponent.DevelopArgument] : [] });
        NorvaComponentsGroup.Clear();
        ScriptCallbacks.Clear();
        m_WriteToConsole = Norva.Engine.Debug.WriteToConsole;
        Norva.Engine.Debug.WriteToConsole = false;
        Host = NewHost(withImage);
        Debugger = Host.AddComponent<DebuggerComponent>();
        Launcher = Host.AddComponent<LauncherComponent>();
        Launcher.DevelopMode = developMode;
        SetSetting(Launcher, setting);
        Host.SetActive(true);
    }

    /// <summary>An inactive object laid out as the scene's debugger object: with a child "Canvas/Image" (a canvas
    /// on top of everything and a transparent image that takes touches) unless <paramref name="withImage"/> is off.</summary>
    internal static GameObject NewHost(bool withImage = true)
    {
        var host = new GameObject("Norva");
        host.SetActive(false);
        if (!withImage) return host;
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.transform.SetParent(host.transform, false);
        Canvas canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingLayerName = "UI";
        canvas.sortingOrder = 32767;
        canvasGo.AddComponent<GraphicRaycaster>();
        var imageGo = new GameObject("Image");
        imageGo.AddComponent<RectTransform>();
        imageGo.transform.SetParent(canvasGo.transform, false);
        imageGo.AddComponent<Image>().color = Color.clear;
        return host;
    }

    protected DebuggerComponent Debugger { get; }
    protected LauncherComponent Launcher { get; }

    internal static void SetSetting(LauncherComponent launcher, DebuggerActiveWindowType setting)
        => typeof(LauncherComponent).GetField("m_DebuggerActiveWindow", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(launcher, setting);

    /// <summary>A press and release at a pixel (y up), a frame each, then one more frame.</summary>
    protected void Tap(float x, float y)
    {
        Touches.Begin(0, new Vector2(x, y));
        World.Step();
        Touches.End(0);
        World.Step();
        World.Step();
    }

    /// <summary>Window pixels (y down from the top), as a person points at the window.</summary>
    protected void TapWindow(float x, float yDown) => Tap(x, Screen.height - yDown);

    /// <summary>Press at one pixel (y up), move in steps, release.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Touches.Begin(0, from);
        World.Step();
        for (int i = 1; i <= steps; i++)
        {
            Touches.MoveTo(0, Vector2.Lerp(from, to, i / (float)steps));
            World.Step();
        }
        Touches.End(0);
        World.Step();
    }

    /// <summary>The blocking image's rectangle in screen pixels (y up).</summary>
    protected Rect BlockScreenRect => Debugger.BlockRect!.GetScreenRect();

    public virtual void Dispose()
    {
        // The console's capture outlives its debugger; a test stops it so the next test hears alone.
        Debugger.Console.Shutdown();
        Norva.Engine.Debug.WriteToConsole = m_WriteToConsole;
        NorvaComponentsGroup.Clear();
        ScriptCallbacks.Clear();
        World.Dispose();
        GC.SuppressFinalize(this);
    }
}
