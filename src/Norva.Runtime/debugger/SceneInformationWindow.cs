/*
 * Lists the number of loaded scenes and the state of the active one, read from World.Current on
 * each call and appended to the caller's list. The build-settings count and the dirty and valid
 * flags are constants.
 */
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Information/Other/Scene": the loaded scenes and the active one.</summary>
public sealed class SceneInformationWindow : InformationWindowBase
{
    public override string Title => "<b>Scene Information</b>";

    public override void GetRows(List<KeyValuePair<string, string>> rows)
    {
        SceneSet scenes = World.Current.Scenes;
        Scene active = scenes.ActiveScene;
        rows.Add(new("Scene Count", Text(scenes.LoadedScenes.Count)));
        rows.Add(new("Scene Count In Build Settings", Text(1)));
        rows.Add(new("Active Scene Name", active.name));
        rows.Add(new("Active Scene Path", active.name));
        // 0 if the active scene is the first loaded one, else -1; the count is tested first so
        // that an empty list is not indexed.
        rows.Add(new("Active Scene Build Index", Text(scenes.LoadedScenes.Count > 0 && scenes.LoadedScenes[0] == active ? 0 : -1)));
        rows.Add(new("Active Scene Is Dirty", Text(false)));
        rows.Add(new("Active Scene Is Loaded", Text(active.isLoaded)));
        rows.Add(new("Active Scene Is Valid", Text(true)));
        rows.Add(new("Active Scene Root Count", Text(active.rootCount)));
    }
}
