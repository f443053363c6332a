/*
 * Exercises the toggle, both input field kinds and the slider by feeding pointer and keyboard
 * input through the world and reading back state and raised events. Each test builds its controls
 * under a fresh canvas, attaches a listener that appends to a list, then compares that list with
 * the exact sequence expected, so a missing, extra or misordered notification fails. Text entry
 * goes through Type, which runs one world step per call, and a field takes characters only after a
 * click has started its edit.
 */
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class ControlTests : UITest
{
    [Fact]
    public void A_toggle_notifies_on_change_but_not_when_set_without_notify()
    {
        Canvas canvas = MakeCanvas("c");
        Toggle t = Make<Image>("t", canvas.transform, Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<Toggle>();
        Image check = Make<Image>("check", t.transform, Vector2.Zero, new Vector2(50, 50));
        // Keeps the check graphic out of hit testing, so the click at the shared centre lands on
        // the toggle's own image.
        check.raycastTarget = false;
        t.graphic = check;
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);

        // Sets a known off state silently. The plain assignment of false that follows then repeats
        // the current value, and so must raise nothing either; only the click and the last
        // assignment reach the listener, giving true, then false.
        t.SetIsOnWithoutNotify(false);
        Assert.False(t.isOn);
        Assert.False(check.enabled);
        t.isOn = false;
        Assert.Empty(seen);
        Click(Centre());
        Assert.True(t.isOn);
        Assert.True(check.enabled);
        t.isOn = false;
        Assert.Equal([true, false], seen);
    }

    public static TheoryData<bool> BothKinds => new() { false, true };

    /// <summary>
    /// Builds the same field on either text system, so one theory can cover both. The returned
    /// function reads the text component rather than the field, which makes the assertions check
    /// what is displayed; finished edits are appended to the caller's list.
    /// </summary>
    private static (Selectable field, Func<string> shown, Graphic placeholder) MakeField(bool sdf, Transform parent, List<string> ended)
    {
        Image bg = Make<Image>("field", parent, Vector2.Zero, new Vector2(300, 60));
        Graphic shownText, placeholder;
        if (sdf)
        {
            var f = bg.gameObject.AddComponent<SdfInputField>();
            var text = Make<SdfText>("text", bg.transform, Vector2.Zero, new Vector2(300, 60));
            var hint = Make<SdfText>("hint", bg.transform, Vector2.Zero, new Vector2(300, 60));
            hint.text = "Name...";
            f.textComponent = text;
            f.placeholder = hint;
            f.onEndEdit.AddListener(ended.Add);
            shownText = text;
            placeholder = hint;
            return (f, () => ((SdfText)shownText).text, placeholder);
        }
        else
        {
            var f = bg.gameObject.AddComponent<InputField>();
            var text = Make<Text>("text", bg.transform, Vector2.Zero, new Vector2(300, 60));
            var hint = Make<Text>("hint", bg.transform, Vector2.Zero, new Vector2(300, 60));
            hint.text = "Name...";
            f.textComponent = text;
            f.placeholder = hint;
            f.onEndEdit.AddListener(ended.Add);
            shownText = text;
            placeholder = hint;
            return (f, () => ((Text)shownText).text, placeholder);
        }
    }

    /// <summary>
    /// Queues characters and an optional key, then steps the world once so the focused control
    /// consumes them. The key is released only after the step, so it is down for exactly that one;
    /// a modifier such as control must be held by the caller around several calls.
    /// </summary>
    private void Type(string chars, KeyCode key = KeyCode.None)
    {
        Input.State.Typed.Append(chars);
        if (key != KeyCode.None) Input.State.PressKey(key);
        World.Step();
        if (key != KeyCode.None) Input.State.ReleaseKey(key);
    }

    [Theory]
    [MemberData(nameof(BothKinds))]
    public void An_input_field_takes_typing_after_a_click_and_ends_its_edit_on_enter(bool sdf)
    {
        Canvas canvas = MakeCanvas("c");
        var ended = new List<string>();
        var (field, shown, placeholder) = MakeField(sdf, canvas.transform, ended);
        // Nothing has focus yet, so these characters must be dropped, not kept for the field that
        // is clicked later.
        Type("ignored");
        Assert.Equal("", shown());
        Assert.True(placeholder.enabled);

        Click(Centre());
        Type("ab");
        // Backspace turns "ab" into "a", and the next call appends two characters, one of them
        // outside ASCII.
        Type("", KeyCode.Backspace);
        Type("c中");
        Assert.Equal("ac中", shown());
        Assert.False(placeholder.enabled);
        Assert.Empty(ended);
        // Return ends the edit with one notification and clears the selection, which is why the
        // "zz" typed next leaves the text alone.
        Type("", KeyCode.Return);
        Assert.Equal(["ac中"], ended);
        Type("zz");
        Assert.Equal("ac中", shown());
        Assert.Null(EventSystem.current.currentSelectedGameObject);
        Assert.True(field.IsAlive());
    }

    [Theory]
    [MemberData(nameof(BothKinds))]
    public void Control_c_x_and_v_copy_cut_and_paste_through_the_clipboard_part(bool sdf)
    {
        Canvas canvas = MakeCanvas("c");
        var (field, shown, _) = MakeField(sdf, canvas.transform, new List<string>());
        Click(Centre());
        Type("abc");
        // Held across the copy, cut and paste calls, since Type releases only the key it was given
        // itself.
        Input.State.PressKey(KeyCode.LeftControl);
        // The test makes no selection of its own, yet copy takes the whole "abc" and cut then
        // empties the field.
        Type("", KeyCode.C);
        Assert.Equal("abc", World.Parts.Clipboard.Text);
        Type("", KeyCode.X);
        Assert.Equal("", shown());
        World.Parts.Clipboard.Text = "line1\nline2\t中";
        Type("", KeyCode.V);
        Input.State.ReleaseKey(KeyCode.LeftControl);
        // A single line takes no line break or control character from the clipboard.
        Assert.Equal("line1line2中", shown());
        // With control released, the V key alone is no paste, and no character was queued with it,
        // so the text stays the same.
        Type("", KeyCode.V);
        Assert.Equal("line1line2中", shown());
        Assert.True(field.IsAlive());
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit()
    {
        Canvas canvas = MakeCanvas("c");
        var ended = new List<string>();
        var (field, _, _) = MakeField(false, canvas.transform, ended);
        Click(Centre());
        Type("hi");
        // The field is 60 high, reaching 30 from the centre, so a point 300 away is well outside
        // it.
        Click(Centre(0, 300));
        Assert.Equal(["hi"], ended);
        Assert.False(((InputField)field).isFocused);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_moves_its_fill()
    {
        Canvas canvas = MakeCanvas("c");
        Slider s = Make<Image>("slider", canvas.transform, Vector2.Zero, new Vector2(200, 20)).gameObject.AddComponent<Slider>();
        RectTransform fill = MakeRect("fill", s.transform, Vector2.Zero, Vector2.Zero);
        s.fillRect = fill;
        s.minValue = 0;
        s.maxValue = 10;
        s.wholeNumbers = true;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);

        // The slider spans -100 to 100 around the centre, so +50 is (50 + 100) / 200 = 0.75 of the
        // range, or 7.5, which whole numbers round to 8.
        Press(Centre(50, 0));
        Assert.Equal(8f, s.value);
        MoveTo(Centre(-100, 0));
        // Beyond the left end the value is clamped to 0, which it already was, so this move adds
        // no second 0 to the list.
        MoveTo(Centre(-150, 0));
        Release(Centre(-150, 0));
        Assert.Equal(0f, s.value);
        Assert.Equal([8f, 0f], seen);
        // A silent set must still move the fill: 5 of 10 puts the right anchor at 0.5, while the
        // list of notifications stays as it was.
        s.SetValueWithoutNotify(5);
        Assert.Equal(new Vector2(0.5f, 1), fill.anchorMax);
        Assert.Equal([8f, 0f], seen);
    }
}
