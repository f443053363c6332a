namespace Norva.Runtime.Tests.LuaHost;

/// <summary>Arguments the bridge cannot take are Lua errors a script can catch, naming the member and the
/// argument; the forms that work keep working. Every case runs in a child process, because without the
/// guard these forms end the process (in the bridge's native callback, or at the next host exception
/// after a caught error).</summary>
public sealed class LuaBridgeGuardTests
{
    // try(f, ...) gives 'ok' or the error text; everything stays on line 1 of the chunk "case".
    private const string Prelude = "local function try(...) local ok, e = pcall(...) return ok and 'ok' or tostring(e) end ";

    private static string RunChild(string script)
    {
        (int exitCode, string output, string errors) = LuaScriptChild.Start(Prelude + script);
        Assert.True(exitCode == 0, $"The child ended with {exitCode}: {errors}");
        return output;
    }

    [Theory]
    // A callback given as nil, then as a function, then nil again (the bridge remembers the first call's kinds).
    [InlineData("ui:OpenUIAsyncByLuaTable({}, nil, nil) ui:OpenUIAsyncByLuaTable({}, nil, function() end) ui:OpenUIAsyncByLuaTable({}, nil, nil) result = 'ok'",
        "ok")]
    [InlineData("ui:OpenUIAsyncByLuaTable(nil, nil, nil) result = try(ui.OpenUIAsyncByLuaTable, ui, nil, nil, {})",
        "case:1: UIComponent.OpenUIAsyncByLuaTable: argument 3 is a table; UILoadOverCallback (overCallback) expected")]
    // An enum parameter takes the enum's values, not numbers or names.
    [InlineData("rt:SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 30) result = try(rt.SetSizeWithCurrentAnchors, rt, 1, 40) .. ' | ' .. try(rt.SetSizeWithCurrentAnchors, rt, 'Vertical', 40) .. ' | ' .. rt.rect.height",
        "case:1: RectTransform.SetSizeWithCurrentAnchors: argument 1 is a number; Axis (axis) expected | case:1: RectTransform.SetSizeWithCurrentAnchors: argument 1 is a string; Axis (axis) expected | 30.0")]
    // An out parameter is a result, never an argument.
    [InlineData("local first = LuaJson.Read('[1]') result = try(LuaJson.Read, '[1]', nil) .. ' | ' .. try(LuaJson.Read, {}) .. ' | ' .. tostring(LuaJson.Read('[2]')[1])",
        "case:1: LuaJson.Read takes 1 argument(s), not 2 | case:1: LuaJson.Read: argument 1 is a table; String (text) expected | 2")]
    // A host object of the wrong class, after one of the right class.
    [InlineData("ui:AddUISyncByLuaTable(nil, rt, nil) result = try(ui.AddUISyncByLuaTable, ui, nil, numbers, nil)",
        "case:1: UIComponent.AddUISyncByLuaTable: argument 2 is a Int32[]; Transform (parent) expected")]
    // Reading past the end of a host array.
    [InlineData("result = try(function() return numbers[7] end) .. ' | ' .. numbers[1]",
        "case:1: reading Int32[][7]: Index was outside the bounds of the array. | 20")]
    public void A_bad_argument_is_a_lua_error_the_script_catches(string script, string expected)
    {
        Assert.Equal(expected, RunChild(script));
    }

    [Theory]
    [InlineData("try(ui.AddUISyncByLuaTable, ui, nil, go, nil)")] // the host method throws inside the bridge
    [InlineData("try(ui.OpenUIAsyncByLuaTable, ui, 1, 2, 3, 4)")] // the bridge's own refusal
    [InlineData("try(twice, 'x')")] // a host callable given a string for a number
    public void A_host_exception_after_a_caught_error_does_not_end_the_process(string first)
    {
        // The bridge raised its errors from inside its callbacks; the next exception thrown in the same
        // call from the host then ended the process.
        string output = RunChild("local first = " + first + " result = tostring(first ~= 'ok') .. ' ' .. try(ui.AddUISyncByLuaTable, ui, nil, go, nil)");
        Assert.Equal("true case:1: UIComponent.AddUISyncByLuaTable: argument 2 is a GameObject; Transform (parent) expected", output);
    }

    [Fact]
    public void A_bad_call_in_a_per_frame_step_is_logged_and_the_frames_go_on()
    {
        string output = RunChild("onFrame = function(n) ui:OpenUIAsyncByLuaTable(nil, nil, nil) ui:OpenUIAsyncByLuaTable(nil, nil, {}) end result = 'ran'");
        string[] lines = output.Split('\n');
        Assert.Equal("ran", lines[0]);
        Assert.Equal(3, lines.Count(l => l.Contains("case:1: UIComponent.OpenUIAsyncByLuaTable: argument 3 is a table", StringComparison.Ordinal)));
    }
}
