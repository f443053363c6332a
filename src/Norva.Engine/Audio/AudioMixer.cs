namespace Norva.Engine;

/// <summary>A tree of mixer groups, listed by full path in the scene ("Master", "Master/SFX", ...); a group whose
/// parent is not listed gets it made. Found by path: the exact group first, then the groups below it in
/// pre-order ("Master/SFX" never matches "Master/SFX2").</summary>
public sealed class AudioMixer : Component
{
    [SerializeField] private AudioMixerGroupSetting[] m_Groups = [];
    private List<AudioMixerGroup>? m_Roots;

    /// <summary>The groups at the top (normally the one "Master").</summary>
    public IReadOnlyList<AudioMixerGroup> Roots => Build();

    /// <summary>Replaces the layout (as a scene file would set it).</summary>
    public void SetGroups(params AudioMixerGroupSetting[] groups)
    {
        m_Groups = groups ?? [];
        m_Roots = null;
    }

    /// <summary>The group of that exact full path and then every group below it, in pre-order; "" gives every group.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string? subPath)
    {
        if (subPath == null) return [];
        string path = subPath.Trim('/');
        var found = new List<AudioMixerGroup>();
        foreach (AudioMixerGroup root in Build())
            Collect(root, path, found);
        return found.ToArray();
    }

    private static void Collect(AudioMixerGroup group, string path, List<AudioMixerGroup> found)
    {
        if (path.Length == 0 || group.Path == path)
        {
            AddTree(group, found);
            return;
        }
        // Only a group whose path is a whole-segment prefix of the one sought can lead to it.
        if (path.StartsWith(group.Path + "/", StringComparison.Ordinal))
            foreach (AudioMixerGroup child in group.Children)
                Collect(child, path, found);
    }

    private static void AddTree(AudioMixerGroup group, List<AudioMixerGroup> found)
    {
        found.Add(group);
        foreach (AudioMixerGroup child in group.Children)
            AddTree(child, found);
    }

    private List<AudioMixerGroup> Build()
    {
        if (m_Roots != null) return m_Roots;
        var roots = new List<AudioMixerGroup>();
        var byPath = new Dictionary<string, AudioMixerGroup>(StringComparer.Ordinal);
        foreach (AudioMixerGroupSetting? setting in m_Groups)
        {
            string[] parts = (setting?.m_Path ?? "").Split('/');
            if (setting == null || Array.Exists(parts, p => p.Trim().Length == 0))
            {
                Debug.LogError($"The mixer '{name}' lists a group path that is empty or has an empty part: '{setting?.m_Path}'.");
                continue;
            }
            AudioMixerGroup? parent = null;
            string path = "";
            for (int i = 0; i < parts.Length; i++)
            {
                path = i == 0 ? parts[0] : path + "/" + parts[i];
                if (!byPath.TryGetValue(path, out AudioMixerGroup? group))
                {
                    group = new AudioMixerGroup(this, parent, parts[i]);
                    byPath[path] = group;
                    if (parent == null) roots.Add(group);
                }
                parent = group;
            }
            parent!.volume = setting.m_Volume;
            parent.mute = setting.m_Mute;
        }
        m_Roots = roots;
        return roots;
    }
}
