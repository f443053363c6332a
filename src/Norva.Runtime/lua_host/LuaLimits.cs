using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Norva.Runtime;

/// <summary>What one call into the scripts may use: an instruction budget (an endless loop becomes a Lua
/// error instead of a hung program) and a memory cap for the whole Lua state (an allocation past it fails
/// as Lua's own "not enough memory" error).</summary>
/// <remarks>The budget counts from the outermost call from C# into Lua (calls back into Lua from C# code the
/// script called share it), and is checked by a count hook written in Lua, so the error is raised by Lua and
/// never unwinds through C# frames.</remarks>
public static unsafe class LuaLimits
{
    /// <summary>Instructions between two checks of the budget.</summary>
    public const int CheckEvery = 10_000;

    private static long s_Budget = long.MaxValue, s_Used;
    private static int s_Depth;
    private static bool s_Tripped;

    // The state's allocator, wrapped with an account of the bytes it holds.
    private struct Account
    {
        public delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint> Next;
        public nint NextData;
        public long Used, Cap;
    }

    private static readonly Dictionary<nint, nint> s_Accounts = new();
    private static readonly KeraLua.LuaFunction s_Over = Over;

    /// <summary>Instructions one call may run (at least <see cref="CheckEvery"/>).</summary>
    public static long InstructionBudget => s_Budget;

    /// <summary>Puts both limits on <paramref name="env"/>; must run before the scripts' sandbox trims the debug library.</summary>
    internal static void Install(NLua.Lua env, long instructionBudget, long memoryCapBytes)
    {
        s_Budget = Math.Max(CheckEvery, instructionBudget);
        KeraLua.Lua state = env.State;
        const string hook = """
            local over, every, error, sethook = ...
            -- Past the budget the hook checks every instruction, so a pcall inside a loop cannot swallow every error.
            local function hook()
              if over() then
                sethook(hook, '', 1)
                error('the script ran past its instruction budget for one call', 2)
              end
            end
            sethook(hook, '', every)
            -- A hook belongs to one thread: each new coroutine gets it too.
            local create, resume, pack, unpack = coroutine.create, coroutine.resume, table.pack, table.unpack
            coroutine.create = function(f)
              local co = create(f)
              sethook(co, hook, '', every)
              return co
            end
            coroutine.wrap = function(f)
              local co = coroutine.create(f)
              return function(...)
                local r = pack(resume(co, ...))
                if r[1] then return unpack(r, 2, r.n) end
                error(r[2], 0)
              end
            end
            """;
        if (state.LoadString(hook, "=budget") != KeraLua.LuaStatus.OK)
            throw new NorvaException(state.ToString(-1));
        state.PushCFunction(s_Over);
        state.PushInteger(CheckEvery);
        state.GetGlobal("error");
        state.GetGlobal("debug");
        state.GetField(-1, "sethook");
        state.Remove(-2);
        if (state.PCall(4, 0, 0) != KeraLua.LuaStatus.OK)
        {
            string message = state.ToString(-1);
            state.Pop(1);
            throw new NorvaException(message);
        }
        CapMemory(state, memoryCapBytes);
    }

    private static void CapMemory(KeraLua.Lua state, long capBytes)
    {
        nint handle = state.Handle;
        var ours = (nint)(delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint>)&Allocate;
        lock (s_Accounts)
        {
            nint current = lua_getallocf(handle, out nint currentData);
            bool known = s_Accounts.TryGetValue(handle, out nint at);
            // A new state may sit where a closed one was: only an allocator that is ours already is kept.
            if (!(known && current == ours && currentData == at))
            {
                if (!known)
                    s_Accounts[handle] = at = (nint)NativeMemory.AllocZeroed((nuint)sizeof(Account));
                var account = (Account*)at;
                account->Next = (delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint>)current;
                account->NextData = currentData;
                account->Used = state.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024L + state.GarbageCollector(KeraLua.LuaGC.Countb, 0);
                lua_setallocf(handle, ours, at);
            }
            ((Account*)at)->Cap = capBytes > 0 ? capBytes : long.MaxValue;
        }
    }

    /// <summary>Bytes the Lua state of <paramref name="env"/> holds, as its allocator counts them (-1 when uncapped).</summary>
    public static long MemoryUsed(NLua.Lua env)
    {
        lock (s_Accounts)
            return s_Accounts.TryGetValue(env.State.Handle, out nint at) ? ((Account*)at)->Used : -1;
    }

    internal static void Enter()
    {
        if (s_Depth++ == 0) s_Used = 0;
    }

    internal static void Exit(KeraLua.Lua state)
    {
        if (--s_Depth > 0 || !s_Tripped) return;
        s_Tripped = false;
        // The same hook again, back to checking every few thousand instructions.
        nint handle = state.Handle;
        lua_sethook(handle, lua_gethook(handle), lua_gethookmask(handle), CheckEvery);
    }

    /// <summary>A new frame: nothing runs in Lua between frames, so any count left over is stale.</summary>
    internal static void NewFrame()
    {
        if (s_Depth == 0) s_Used = 0;
    }

    private static int Over(IntPtr statePointer)
    {
        s_Used += CheckEvery;
        bool over = s_Used > s_Budget;
        s_Tripped |= over;
        KeraLua.Lua.FromIntPtr(statePointer).PushBoolean(over);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint Allocate(nint data, nint block, nuint oldSize, nuint newSize)
    {
        var account = (Account*)data;
        // With no block, the old size names the kind of object, not a size.
        long old = block == 0 ? 0 : (long)oldSize;
        if (newSize == 0)
        {
            account->Used -= old;
            return account->Next(account->NextData, block, oldSize, newSize);
        }
        long grow = (long)newSize - old;
        if (grow > 0 && account->Used + grow > account->Cap)
            return 0;
        nint result = account->Next(account->NextData, block, oldSize, newSize);
        if (result != 0) account->Used += grow;
        return result;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern nint lua_gethook(nint state);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_gethookmask(nint state);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_sethook(nint state, nint hook, int mask, int count);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern nint lua_getallocf(nint state, out nint data);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_setallocf(nint state, nint allocate, nint data);
}
