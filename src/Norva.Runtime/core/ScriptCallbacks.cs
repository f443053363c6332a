namespace Norva.Runtime;

/// <summary>The script callbacks that the framework core calls. The Lua host sets them once it has bound
/// its globals and clears them when its environment closes; a callback that is null is skipped.</summary>
public static class ScriptCallbacks
{
    /// <summary>"framework_receive_cs_event_callback": every dispatched event, after its handlers.</summary>
    public static Action<EventParams>? ReceiveEvent { get; set; }

    /// <summary>"framework_application_pause_callback": the pause notice with its flag.</summary>
    public static Action<bool>? ApplicationPause { get; set; }

    /// <summary>"framework_application_quit_callback": the quit notice.</summary>
    public static Action? ApplicationQuit { get; set; }

    public static void Clear()
    {
        ReceiveEvent = null;
        ApplicationPause = null;
        ApplicationQuit = null;
    }
}
