/*
 * Loads the shell's MessageBox prefab from its real data folder and checks it as a user would meet
 * it. A full-size game button lies beneath the dialog, and one shared list records clicks from
 * both, so its order shows who received each press. The dialog must have its named parts, answer
 * on both buttons and block the game while it is active.
 */
using Orvane.Engine.UI;

namespace Orvane.Engine.Tests;

/// <summary>The dialog template of the client's built-in data.</summary>
public class TemplateTests : EngineTest
{
    [Fact]
    public void Message_box_template_has_its_named_parts_and_takes_the_pointer_above_other_canvases()
    {
        var before = Resources.Root;
        // The root is static, so the finally block must restore it for later tests.
        Resources.Root = Path.Combine(RepoPaths.Root, "src", "Orvane.Shell", "Data");
        try
        {
            // a button of the game under where the dialog's ok button will be
            var game = new SceneObject("Canvas", typeof(RectPlacement), typeof(Canvas));
            var under = new SceneObject("Under", typeof(RectPlacement), typeof(Image), typeof(Button));
            under.placement.SetParent(game.placement, false);
            ((RectPlacement)under.placement).sizeDelta = new Vector2(1280, 720);
            var clicks = new List<string>();
            under.GetComponent<Button>()!.clicked.AddListener(() => clicks.Add("game"));

            var template = Resources.Load<SceneObject>("Prefabs/MessageBox");
            Assert.NotNull(template);
            var box = EngineObject.Clone(template!);
            var root = box.placement;
            // These paths are what code uses to find the parts, so renaming or re-nesting a node
            // in the prefab breaks the lookup. The message names the missing path.
            foreach (var path in new[] { "Title", "Content/Text", "Buttons/Ok/Text", "Buttons/No/Text" })
                Assert.True(root.Find(path)?.GetComponent<Text>() is not null, $"no text at {path}");
            var ok = root.Find("Buttons/Ok")!.GetComponent<Button>()!;
            var no = root.Find("Buttons/No")!.GetComponent<Button>()!;
            Assert.Equal("确定", root.Find("Buttons/Ok/Text")!.GetComponent<Text>()!.text);
            Assert.Equal("取消", root.Find("Buttons/No/Text")!.GetComponent<Text>()!.text);
            ok.clicked.AddListener(() => clicks.Add("ok"));
            no.clicked.AddListener(() => clicks.Add("no"));
            Engine.Step();

            var okCentre = ok.GetComponent<Image>()!.screenRect.center;
            var noCentre = no.GetComponent<Image>()!.screenRect.center;
            Assert.True(okCentre.x < noCentre.x, "ok sits left of no");
            Press(okCentre.x, okCentre.y); Release(okCentre.x, okCentre.y);
            Press(noCentre.x, noCentre.y); Release(noCentre.x, noCentre.y);
            Press(20, 20); Release(20, 20);     // on the backdrop: swallowed, the game's button gets nothing
            Assert.Equal(new[] { "ok", "no" }, clicks);

            // The same press now reaches the game's button, which proves that the dialog had been
            // stopping it earlier.
            box.SetActive(false);
            Press(20, 20); Release(20, 20);
            Assert.Equal(new[] { "ok", "no", "game" }, clicks);
        }
        finally { Resources.Root = before; }
    }
}
