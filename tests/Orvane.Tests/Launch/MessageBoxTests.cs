/*
 * Exercises the message box and its pool: showing, answering, closing, disposing, reuse after a
 * scene load, and waiting on a box from a routine. The lists MessageBox.Showed and
 * MessageBox.Hidden are static, so each test relies on the base constructor having disposed
 * earlier boxes; only then can a test compare a whole list with the boxes it made itself. Boxes
 * are driven through Press or Close and read back through TextAt, while the routine tests start a
 * Waiter and advance the engine with Frame. The template test also swaps the data folder and must
 * put back both the folder and the cached template.
 */
using System.Collections;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.Tests.Launch;

public class MessageBoxTests : LaunchTest
{
    /// <summary>
    /// The path is relative to the box's root object. The null-forgiving operators check nothing at
    /// run time, so a part that is not found shows up as a null reference, not as a failed
    /// assertion.
    /// </summary>
    private static string TextAt(MessageBox box, string path) => box.SceneObject!.placement.Find(path)!.sceneObject.GetComponent<Text>()!.text;

    /// <summary>
    /// Clicks the real button instead of calling OnClick, so the wiring from button to box is
    /// tested too. It works on a hidden box as well, which the repeated press below depends on.
    /// </summary>
    private static void Press(MessageBox box, string button) => box.SceneObject!.placement.Find(button)!.sceneObject.GetComponent<Button>()!.Click();

    [Fact]
    public void Show_builds_a_box_from_the_template_with_its_texts_and_default_captions()
    {
        // Only title and content are passed; the two captions checked below are the defaults.
        var box = MessageBox.Show("提示", "内容");

        Assert.Equal("提示", box.SceneObject!.name);
        Assert.Null(box.SceneObject.placement.parent);
        Assert.True(box.SceneObject.activeSelf);
        Assert.Equal("提示", TextAt(box, "Title"));
        Assert.Equal("内容", TextAt(box, "Content/Text"));
        Assert.Equal("确定", TextAt(box, "Buttons/Ok/Text"));
        Assert.Equal("取消", TextAt(box, "Buttons/No/Text"));
        Assert.Equal([box], MessageBox.Showed);
        // A box is itself an enumerator: MoveNext stays true while it is open, and the null
        // Current asks a routine for nothing beyond another frame.
        Assert.True(box.MoveNext());
        Assert.Null(box.Current);
    }

    [Theory]
    [InlineData("Buttons/Ok", MessageBox.EventId.Ok, true)]
    [InlineData("Buttons/No", MessageBox.EventId.No, false)]
    public void An_answer_hides_and_pools_the_box_before_its_completion_action_runs_once(string button, MessageBox.EventId expected, bool ok)
    {
        var box = MessageBox.Show("t", "c", "下载", "返回");
        var answers = new List<MessageBox.EventId>();
        box.onComplete = id =>
        {
            // Seen from inside the action, the box is already closed and holds the answer.
            Assert.False(box.SceneObject!.activeSelf);
            Assert.Contains(box, MessageBox.Hidden);
            Assert.DoesNotContain(box, MessageBox.Showed);
            Assert.Equal(ok, box.isOk);
            answers.Add(id);
        };

        Press(box, button);
        Press(box, button); // a hidden box's button does nothing more

        // One entry after two presses shows that the second press did not answer again.
        Assert.Equal([expected], answers);
        // The action is dropped with the answer, so the next user of this pooled box cannot
        // trigger it.
        Assert.Null(box.onComplete);
        Assert.False(box.MoveNext());
    }

    [Fact]
    public void An_answer_outside_ok_and_no_is_refused_and_changes_nothing()
    {
        var box = MessageBox.Show("t", "c");
        var called = false;
        box.onComplete = _ => called = true;

        // The value 7 is neither Ok nor No. No button sends it, so OnClick is called directly.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => box.OnClick((MessageBox.EventId)7));

        Assert.Equal("id", e.ParamName);
        Assert.False(called);
        // The box is still listed, active and unanswered, so the argument is checked before any
        // state changes.
        Assert.Equal([box], MessageBox.Showed);
        Assert.True(box.SceneObject!.activeSelf);
    }

    [Fact]
    public void A_reused_box_gets_the_new_texts_and_keeps_no_action_after_an_answer()
    {
        var first = MessageBox.Show("a", "first");
        first.onComplete = _ => { };
        Press(first, "Buttons/Ok");

        var second = MessageBox.Show("b", "second", "ok", "no");

        Assert.Same(first, second);
        Assert.Null(second.onComplete);
        Assert.True(second.SceneObject!.activeSelf);
        Assert.Equal("second", TextAt(second, "Content/Text"));
        Assert.Equal("ok", TextAt(second, "Buttons/Ok/Text"));
        // The first answer was Ok and had set isOk to true; showing the box again must reset it.
        Assert.False(second.isOk);
        Assert.Empty(MessageBox.Hidden);
    }

    [Fact]
    public void CloseAll_pools_boxes_in_order_and_the_first_comes_back_with_its_old_action()
    {
        var one = MessageBox.Show("1", "one");
        var two = MessageBox.Show("2", "two");
        var calls = 0;
        Action<MessageBox.EventId> action = _ => calls++;
        one.onComplete = action;

        MessageBox.CloseAll();

        Assert.Empty(MessageBox.Showed);
        // Boxes enter the pool in the order they were shown, and the next Show takes the oldest:
        // "one" comes back and "two" stays.
        Assert.Equal([one, two], MessageBox.Hidden);
        Assert.False(one.SceneObject!.activeSelf);
        Assert.Equal(0, calls);

        var again = MessageBox.Show("3", "three");
        Assert.Same(one, again);
        // Unlike an answer, CloseAll does not clear onComplete. A caller that reuses the box gets
        // the old action until it assigns its own.
        Assert.Same(action, again.onComplete);
        Assert.Equal([two], MessageBox.Hidden);
    }

    [Fact]
    public void Close_pools_the_box_without_an_answer_and_a_second_close_does_not_pool_it_twice()
    {
        var box = MessageBox.Show("t", "c");
        var called = false;
        box.onComplete = _ => called = true;

        box.Close();
        box.Close();

        Assert.False(called);
        Assert.Equal([box], MessageBox.Hidden);
        // Close without an answer also leaves the action in place.
        Assert.NotNull(box.onComplete);
    }

    [Fact]
    public void Dispose_destroys_every_box_without_answers_and_the_next_show_makes_a_new_one()
    {
        var shown = MessageBox.Show("1", "one");
        var hidden = MessageBox.Show("2", "two");
        hidden.Close();
        var called = false;
        shown.onComplete = _ => called = true;
        // The scene objects are kept in locals so the checks after Dispose do not depend on what
        // the boxes still refer to.
        var shownObject = shown.SceneObject!;
        var hiddenObject = hidden.SceneObject!;

        MessageBox.Dispose();

        Assert.False(called);
        // The references themselves are not null. The engine's own equality operator reports a
        // destroyed object as equal to null, which Assert.Null would not use.
        Assert.True(shownObject == null);
        Assert.True(hiddenObject == null);
        Assert.Empty(MessageBox.Showed);
        Assert.Empty(MessageBox.Hidden);
        var fresh = MessageBox.Show("3", "three");
        Assert.NotSame(shown, fresh);
        Assert.NotSame(hidden, fresh);
    }

    [Fact]
    public void A_pooled_box_is_shown_again_after_a_single_mode_scene_load()
    {
        Scenes.CreateEmpty("First");
        var box = MessageBox.Show("t", "c");
        var answers = new List<MessageBox.EventId>();
        // Answering hides the box before the load, so it is the pooled box that has to survive the
        // scene change.
        Press(box, "Buttons/No");

        Scenes.Load("""{ "name": "Second", "objects": [ { "name": "Thing" } ] }"""u8.ToArray(), "Second");
        Frame();
        var again = MessageBox.Show("t2", "c2");
        // Assigned only after the second Show, so the earlier No is not recorded and the list ends
        // with Ok alone.
        again.onComplete = answers.Add;

        Assert.True(EngineObject.IsAlive(again.SceneObject));
        Assert.True(again.SceneObject.activeInHierarchy);
        Assert.Equal("c2", TextAt(again, "Content/Text"));
        Press(again, "Buttons/Ok");
        Assert.Equal([MessageBox.EventId.Ok], answers);
    }

    [Fact]
    public void A_box_destroyed_from_outside_leaves_the_pool_and_frees_a_routine_waiting_on_it()
    {
        var shown = MessageBox.Show("shown", "c");
        var hidden = MessageBox.Show("hidden", "c");
        hidden.Close();
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Wait(shown));
        Frame();
        // Destroys the objects behind the pool's back, one from each list, without Close or
        // Dispose being called.
        EngineObject.DestroyImmediate(shown.SceneObject!);
        EngineObject.DestroyImmediate(hidden.SceneObject!);

        var fresh = MessageBox.Show("fresh", "c");
        Frame(2);

        Assert.NotSame(hidden, fresh);
        Assert.True(fresh.SceneObject!.activeInHierarchy);
        Assert.Equal([fresh], MessageBox.Showed);
        Assert.Empty(MessageBox.Hidden);
        // Still -1 would mean the routine hangs on a box that can no longer be answered.
        Assert.NotEqual(-1, waiter.ResumedAtFrame);
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays -1 until the wait ends; a frame count is never negative, so the two cannot be
        /// confused.
        /// </summary>
        public int ResumedAtFrame = -1;

        public IEnumerator Wait(MessageBox box)
        {
            // The routine is held here while the box's MoveNext returns true.
            yield return box;
            ResumedAtFrame = Time.frameCount;
        }
    }

    [Fact]
    public void A_routine_waiting_on_a_box_resumes_in_the_frame_after_it_closed()
    {
        var box = MessageBox.Show("t", "c");
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Wait(box));
        Frame(3);
        Assert.Equal(-1, waiter.ResumedAtFrame);

        Press(box, "Buttons/No");
        var closedAt = Time.frameCount;
        Frame(2);

        // The press falls between frames. If it happens at count N, the first of the two frames is
        // N + 1, and the routine must resume there.
        Assert.Equal(closedAt + 1, waiter.ResumedAtFrame);
    }

    [Fact]
    public void A_routine_waiting_on_a_hidden_box_does_not_wait()
    {
        var box = MessageBox.Show("t", "c");
        box.Close();
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        var startedAt = Time.frameCount;

        waiter.StartRoutine(waiter.Wait(box));
        Frame(1);

        // Both ends count: the routine may go on inside StartRoutine or in the one frame that
        // follows.
        Assert.InRange(waiter.ResumedAtFrame, startedAt, startedAt + 1);
    }

    [Fact]
    public void A_template_without_a_named_part_stops_the_creation_with_a_message_naming_it()
    {
        var data = Directory.CreateTempSubdirectory("orvane-data-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(data, "Prefabs"));
            // Title is present and complete, so the failure can be pinned on Content/Text.
            File.WriteAllText(Path.Combine(data, "Prefabs", "MessageBox.template.json"), """
                { "objects": [ { "name": "Box", "rect": true, "children": [
                    { "name": "Title", "rect": true, "components": [ { "type": "Orvane.Engine.UI.Text" } ] } ] } ] }
                """);
            Resources.Root = data;
            MessageBox.Dispose();
            ResetTemplate();

            var e = Assert.Throws<InvalidOperationException>(() => MessageBox.Show("t", "c"));

            Assert.Contains("Content/Text", e.Message);
            Assert.Empty(MessageBox.Showed);
            // Searches inactive objects too, so a half-built box left behind under its title "t"
            // would be found.
            Assert.Empty(EngineObject.FindAll<SceneObject>(includeInactive: true).Where(o => o.name == "t"));
        }
        finally
        {
            // The folder goes back before the cache is dropped, so the next Show loads the shell's
            // template again. The cache is static and would otherwise carry over into later tests.
            Resources.Root = ShellData;
            ResetTemplate();
            Directory.Delete(data, recursive: true);
        }
    }

    // The template is loaded once per process; a test that swaps the data folder drops the cached one.
    private static void ResetTemplate() =>
        typeof(MessageBox).GetField("_template", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, null);
}
