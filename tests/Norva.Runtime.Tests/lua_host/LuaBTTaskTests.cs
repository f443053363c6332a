/*
 * Drives behaviour tree tasks whose logic lives in Lua tables. Bound makes a game object with a
 * bound LuaBehaviour and a BehaviorTree; when the tree runs, a task asks the behaviour's class for
 * a table through a CreateBT function. The requested name picks what that table does, and its
 * functions note their calls in the global "seen", which Seen reads back. Tests tick the tree
 * directly or step the world, then compare statuses, errors and the notes.
 */
using NLua;
using Norva.Engine;
using Norva.Engine.BehaviorTrees;
using TaskStatus = Norva.Engine.BehaviorTrees.TaskStatus;

namespace Norva.Runtime.Tests.LuaHost;

[Collection("EngineLog")]
public sealed class LuaBTTaskTests : IDisposable
{
    // The class "AI" makes task tables by name; "NoFactory" has none.
    private const string Scripts = """
        seen = {}
        __CREATE_LUA_CLASS_FROM_CS = function(env, name)
          local cls = { name = name }
          if name == 'NoFactory' then return cls end
          cls.CreateBTAction = function(self, args)
            local t = { name = args.luaBTName, ticks = 0, cs = args.csClass, owner = self.name }
            if args.luaBTName == 'TwoRunning' then
              t.OnStartBT = function(task) seen[#seen + 1] = 'start' end
              t.OnUpdateBT = function(task)
                task.ticks = task.ticks + 1
                seen[#seen + 1] = 'update ' .. task.ticks
                if task.ticks <= 2 then return TaskStatus.Running end
                return TaskStatus.Success
              end
              t.OnEndBT = function(task) seen[#seen + 1] = 'end' end
            elseif args.luaBTName == 'OnlyUpdate' then
              t.OnUpdateBT = function(task) return TaskStatus.Success end
            elseif args.luaBTName == 'Fails' then
              t.OnUpdateBT = function(task) return 1 end
            elseif args.luaBTName:sub(1, 7) == 'Returns' then
              local chunk = load('return ' .. args.luaBTName:sub(9))
              t.OnUpdateBT = function(task) return chunk() end
              t.GetPriorityBT = t.OnUpdateBT
              t.GetUtilityBT = t.OnUpdateBT
            end
            return t
          end
          cls.CreateBTDecorator = function(self, args)
            return {
              OnConditionalAbort1BT = function(task, i) seen[#seen + 1] = 'abort ' .. i end,
              -- Statuses reach scripts as integers (Success 2, Failure 1).
              DecorateBT = function(task, status) return status == 2 and 1 or status end,
            }
          end
          cls.CreateBTComposite = function(self, args)
            return { OnConditionalAbort1BT = function(task, i) seen[#seen + 1] = 'composite abort ' .. i end }
          end
          return cls
        end
        """;

    private readonly LuaFixture m_F;

    public LuaBTTaskTests()
    {
        m_F = new LuaFixture();
        // Scripts comes after the AllCallbacks text, so its own __CREATE_LUA_CLASS_FROM_CS is the
        // one in force when the bindings are initialised on the next line.
        m_F.StartScripts(LuaFixture.AllCallbacks("__CREATE_LUA_CLASS_FROM_CS") + Scripts);
        m_F.Lua.InitLuaBindings();
    }

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// The cast fails on anything but strings, so scripts should add only text to "seen". The
    /// comparisons rely on the entries coming back in index order.
    /// </summary>
    private string[] Seen() => ((LuaTable)m_F.Lua.Env!["seen"]).Values.Cast<object>().Select(v => (string)v).ToArray();

    /// <summary>
    /// The class name has to be in the serialized field before AwakeAppended, because that call
    /// binds the class. The tree is added afterwards, to an object that already has its Lua class.
    /// </summary>
    private (GameObject go, BehaviorTree tree) Bound(string className)
    {
        var go = new GameObject("AI");
        var lb = go.AddComponent<LuaBehaviour>();
        SerializedFields.Find(typeof(LuaBehaviour), "m_LuaScriptNamesNone")!.SetValue(lb, new List<string> { className });
        lb.AwakeAppended();
        return (go, go.AddComponent<BehaviorTree>());
    }

    [Fact]
    public void An_action_running_twice_then_succeeding_is_driven_by_the_tree_frame_by_frame()
    {
        (GameObject _, BehaviorTree tree) = Bound("AI");
        var action = new LuaBTAction { LuaBTActionName = "TwoRunning" };
        tree.SetRoot(action);

        // The table counts its updates: 1 and 2 satisfy ticks <= 2 and give Running, 3 gives
        // Success. So three steps make three updates, with one start before them and one end
        // after.
        m_F.World.Step();
        Assert.Equal(TaskStatus.Running, tree.Status);
        m_F.World.Step();
        Assert.Equal(TaskStatus.Running, tree.Status);
        m_F.World.Step();
        Assert.Equal(TaskStatus.Success, tree.Status);
        Assert.Equal(["start", "update 1", "update 2", "update 3", "end"], Seen());
        Assert.Equal("TwoRunning", action.LuaTask!["name"]);
        // The script copied args.csClass into "cs", so this shows that Lua received this very task
        // object.
        Assert.Same(action, action.LuaTask["cs"]);
    }

    [Fact]
    public void A_table_with_only_an_update_answers_everything_else_with_the_defaults()
    {
        (GameObject go, BehaviorTree _) = Bound("AI");
        var action = new LuaBTAction { LuaBTActionName = "OnlyUpdate" };
        var tree = go.GetComponent<BehaviorTree>()!;
        tree.SetRoot(action);

        Assert.Equal(TaskStatus.Success, tree.Tick());
        Assert.NotNull(action.LuaBehaviour);
        // The table defines none of these functions, so the answers are the defaults: empty text,
        // 0 for both numbers and null for a notice.
        Assert.Equal(string.Empty, action.Call(BTOperation.DrawNodeText));
        Assert.Equal(0f, action.Call(BTOperation.GetPriority));
        Assert.Equal(0f, action.Call(BTOperation.GetUtility));
        Assert.Null(action.Call(BTOperation.Pause, true));
    }

    [Fact]
    public void Numbers_returned_as_statuses_are_read_as_statuses()
    {
        (GameObject _, BehaviorTree tree) = Bound("AI");
        tree.SetRoot(new LuaBTAction { LuaBTActionName = "Fails" });
        Assert.Equal(TaskStatus.Failure, tree.Tick());
    }

    /// <summary>
    /// The cases cover numbers outside the range, one too large for an integer, a fraction, NaN
    /// (0/0), a boolean, a string of digits, an unknown name and a table.
    /// </summary>
    [Theory]
    [InlineData("99")]
    [InlineData("-1")]
    [InlineData("1e20")]
    [InlineData("2.5")]
    [InlineData("0/0")]
    [InlineData("true")]
    [InlineData("'99'")]
    [InlineData("'Done'")]
    [InlineData("{}")]
    public void A_returned_value_that_is_no_status_is_an_error_naming_it(string returned)
    {
        (GameObject _, BehaviorTree tree) = Bound("AI");
        // The script skips the eight characters of "Returns " and compiles the rest: "Returns 2.5"
        // becomes the chunk "return 2.5", whose value answers the update, the priority and the
        // utility.
        tree.SetRoot(new LuaBTAction { LuaBTActionName = "Returns " + returned });
        var e = Assert.Throws<NorvaException>(() => tree.Tick());
        Assert.Contains("which is not a task status", e.Message);
    }

    [Theory]
    [InlineData("'high'", "which is not a number")]
    [InlineData("true", "which is not a number")]
    [InlineData("{}", "which is not a number")]
    public void A_priority_that_is_no_number_is_an_error_naming_it(string returned, string message)
    {
        (GameObject _, BehaviorTree tree) = Bound("AI");
        var action = new LuaBTAction { LuaBTActionName = "Returns " + returned };
        tree.SetRoot(action);
        // The same chunk answers the update, so the tick throws as well, there over the status.
        // The two calls after it reach the number check.
        Assert.Throws<NorvaException>(() => tree.Tick());
        Assert.Contains(message, Assert.Throws<NorvaException>(() => action.Call(BTOperation.GetPriority)).Message);
        Assert.Contains(message, Assert.Throws<NorvaException>(() => action.Call(BTOperation.GetUtility)).Message);
    }

    [Theory]
    [InlineData("2.5", 2.5f)]
    [InlineData("7", 7f)]
    [InlineData("nil", 0f)]
    public void A_priority_is_read_from_a_number(string returned, float expected)
    {
        (GameObject _, BehaviorTree tree) = Bound("AI");
        var action = new LuaBTAction { LuaBTActionName = "Returns " + returned };
        tree.SetRoot(action);
        // The update gives the same value as the priority, and 2.5 is no status, so the tick may
        // throw. Only the priority read afterwards matters here; nil counts as 0.
        try { tree.Tick(); } catch (NorvaException) { }
        Assert.Equal(expected, action.Call(BTOperation.GetPriority));
    }

    /// <summary>
    /// A float is accepted when it is whole, so 3.0 is Running while 2.5 is refused above. A string
    /// is read as a status name, not as a number.
    /// </summary>
    [Theory]
    [InlineData("2", TaskStatus.Success)]
    [InlineData("3.0", TaskStatus.Running)]
    [InlineData("'Failure'", TaskStatus.Failure)]
    [InlineData("TaskStatus.Success", TaskStatus.Success)]
    public void Statuses_by_number_or_name_are_read(string returned, TaskStatus expected)
    {
        (GameObject _, BehaviorTree tree) = Bound("AI");
        tree.SetRoot(new LuaBTAction { LuaBTActionName = "Returns " + returned });
        Assert.Equal(expected, tree.Tick());
    }

    [Fact]
    public void The_decorator_never_forwards_the_child_index_abort_but_the_composite_does()
    {
        (GameObject _, BehaviorTree tree) = Bound("AI");
        var decorator = new LuaBTDecorator();
        decorator.AddChild(new LuaBTAction { LuaBTActionName = "OnlyUpdate" });
        var composite = new LuaBTComposite();
        composite.AddChild(decorator);
        tree.SetRoot(composite);

        // The decorator turns its child's success into a failure.
        Assert.Equal(TaskStatus.Failure, tree.Tick());
        // The decorator's table does have OnConditionalAbort1BT, so a forwarded call would have
        // left "abort 0" in "seen". Only the composite's note may appear.
        decorator.Call(BTOperation.ConditionalAbortAt, 0);
        composite.Call(BTOperation.ConditionalAbortAt, 0);
        Assert.Equal(["composite abort 0"], Seen());
    }

    [Fact]
    public void A_class_without_the_factory_names_the_factory_and_no_behaviour_means_defaults()
    {
        (GameObject _, BehaviorTree tree) = Bound("NoFactory");
        // 'NoFactory' returns its class before any CreateBT function is added, so the conditional
        // finds no factory and the error has to say which one.
        var action = new LuaBTConditional { LuaBTConditionalName = "x" };
        tree.SetRoot(action);
        var e = Assert.Throws<NorvaException>(() => tree.Tick());
        Assert.Contains("CreateBTConditional", e.Message);

        // This object has no LuaBehaviour at all. That is not an error: the action succeeds and
        // its LuaTask stays null.
        var bare = new GameObject("Bare").AddComponent<BehaviorTree>();
        var plain = new LuaBTAction();
        bare.SetRoot(plain);
        Assert.Equal(TaskStatus.Success, bare.Tick());
        Assert.Null(plain.LuaTask);
    }
}
