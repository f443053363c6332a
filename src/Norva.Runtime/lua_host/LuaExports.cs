using System.Reflection;
using NLua;

namespace Norva.Runtime;

/// <summary>The framework's and the engine's public classes, records and enums, made globals of a Lua state
/// by short name. The list is found once per process; each type is handed to the state as the bridge's own
/// type import would, without the bridge looking every name up again in every loaded assembly.</summary>
internal static class LuaExports
{
    private static readonly string[] s_Assemblies = ["Norva.Engine", "Norva.Runtime"];

    // The contact forwarders only relay engine notices; scripts never drive them. The engine's host (the running
    // world with its window, renderer and devices) and what opens another one are the program's: a script could
    // dispose the engine under the game, close its window or open a second one. The staged install, the release
    // trial and the editor's script source take roots and versions of their own: files anywhere.
    private static readonly HashSet<Type> s_NotExported =
    [
        typeof(Collider2DLifeCyclesBehaviour), typeof(Collider3DLifeCyclesBehaviour),
        typeof(Trigger2DLifeCyclesBehaviour), typeof(Trigger3DLifeCyclesBehaviour),
        typeof(Norva.Engine.World), typeof(Norva.Engine.RaylibBackend), typeof(Norva.Engine.HeadlessBackend), typeof(Norva.Engine.RaylibAudioDevice),
        typeof(StagedInstall), typeof(ReleaseTrial), typeof(EditorLuaScriptSource),
    ];

    /// <summary>In export order: assembly by assembly, as each lists its public types.</summary>
    internal static readonly Type[] Types = Find();

    private static readonly Func<NLua.Lua, ObjectTranslator> s_Translator = Bridge<Func<NLua.Lua, ObjectTranslator>>(typeof(NLua.Lua), "get_Translator");
    private static readonly Action<ObjectTranslator, KeraLua.Lua, Type> s_PushType = Bridge<Action<ObjectTranslator, KeraLua.Lua, Type>>(typeof(ObjectTranslator), "PushType");

    private static Type[] Find()
    {
        var types = new List<Type>();
        foreach (string assemblyName in s_Assemblies)
            foreach (Type type in System.Reflection.Assembly.Load(assemblyName).GetExportedTypes())
                if (!type.IsNested && !type.IsGenericTypeDefinition && type.Namespace != null && !s_NotExported.Contains(type))
                    types.Add(type);
        return [.. types];
    }

    private static T Bridge<T>(Type owner, string name) where T : Delegate
        => owner.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.CreateDelegate<T>()
            ?? throw new NotSupportedException(Txt.Format("This NLua version has no {0}.{1} where the exports use it.", owner.Name, name));

    internal static void Install(NLua.Lua env)
    {
        var loads = new System.Text.StringBuilder();
        foreach (string assemblyName in s_Assemblies)
            loads.Append("luanet.load_assembly('").Append(assemblyName).Append("')\n");
        LuaCalls.DoString(env, loads.ToString(), "exports");
        KeraLua.Lua state = env.State;
        ObjectTranslator translator = s_Translator(env);
        foreach (Type type in Types)
        {
            s_PushType(translator, state, type);
            state.SetGlobal(type.Name);
        }
        // The bridge's import functions would reach any type of any assembly; scripts keep only the
        // step from an exported class to its type (for AddComponent and the like).
        LuaCalls.DoString(env, "luanet = { ctype = luanet.ctype } package.loaded.luanet = nil", "exports");
    }
}
