namespace Norva.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>A parameter as set on the animator in a scene or template.</summary>
[Serializable]
public sealed class AnimatorControllerParameter
{
    public string name = string.Empty;
    public AnimatorControllerParameterType type = AnimatorControllerParameterType.Float;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    public int nameHash => Animator.StringToHash(name);
}

/// <summary>Typed parameters addressed by name or by hash; states are not simulated.</summary>
public sealed class Animator : Behaviour
{
    public List<AnimatorControllerParameter> m_Parameters = new();

    private readonly Dictionary<int, float> m_Floats = new();
    private readonly Dictionary<int, int> m_Ints = new();
    private readonly Dictionary<int, bool> m_Bools = new();
    private readonly List<int> m_Fired = new();

    public AnimatorControllerParameter[] parameters => m_Parameters.ToArray();
    public int parameterCount => m_Parameters.Count;

    /// <summary>Triggers set since the last <see cref="ConsumeTriggers"/>, oldest first (what a state machine would react to).</summary>
    public IReadOnlyList<int> FiredTriggers => m_Fired;

    /// <summary>A stable 32-bit hash of a name (FNV-1a over UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? string.Empty)
            {
                h ^= c;
                h *= 16777619;
            }
            return (int)h;
        }
    }

    private AnimatorControllerParameter? Find(int hash, AnimatorControllerParameterType type)
        => m_Parameters.FirstOrDefault(p => p.nameHash == hash && p.type == type);

    private void Require(int hash, AnimatorControllerParameterType type)
    {
        if (Find(hash, type) == null)
            Debug.LogWarning($"Animator on '{gameObject.name}' has no {type} parameter with hash {hash}.");
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) { Require(id, AnimatorControllerParameterType.Float); m_Floats[id] = value; }
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => m_Floats.TryGetValue(id, out float v) ? v : Find(id, AnimatorControllerParameterType.Float)?.defaultFloat ?? 0f;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetInteger(int id, int value) { Require(id, AnimatorControllerParameterType.Int); m_Ints[id] = value; }
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) => m_Ints.TryGetValue(id, out int v) ? v : Find(id, AnimatorControllerParameterType.Int)?.defaultInt ?? 0;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) { Require(id, AnimatorControllerParameterType.Bool); m_Bools[id] = value; }
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => m_Bools.TryGetValue(id, out bool v) ? v : Find(id, AnimatorControllerParameterType.Bool)?.defaultBool ?? false;

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) { Require(id, AnimatorControllerParameterType.Trigger); m_Fired.Add(id); }
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id) => m_Fired.RemoveAll(h => h == id);

    public void ConsumeTriggers() => m_Fired.Clear();
}

/// <summary>Base of behaviours attached to animator states; the callbacks are for the state machine to call.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, int stateHash, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, int stateHash, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, int stateHash, int layerIndex) { }
    public virtual void OnStateMove(Animator animator, int stateHash, int layerIndex) { }
    public virtual void OnStateIK(Animator animator, int stateHash, int layerIndex) { }
}

/// <summary>A particle effect as data: playing is the drawing backend's business.</summary>
public sealed class ParticleSystem : Behaviour
{
    public bool playOnAwake = true;
    public bool loop = true;
    public float duration = 1f;
    public bool isPlaying { get; private set; }

    public void Play() => isPlaying = true;
    public void Stop() => isPlaying = false;
}

/// <summary>Draw order of a particle effect among the other renderers of its sorting layer.</summary>
public sealed class ParticleSystemRenderer : Component
{
    public string sortingLayerName = "Default";
    public int sortingOrder;
}
