/*
 * Checks how ClassBind turns one entry into a live script object: attaching it, filling its
 * members from text or object references, and activating it. Most tests put entries on a binder,
 * run Batch and compare the instance, the logged errors and the journal of lifecycle calls. Values
 * that cannot be produced must not stop the other fields or the activation. The last test calls
 * AddClass, SetVal and Active itself, in the order the steps need.
 */
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;
using K = Orvane.Core.ClassField.FieldType;

namespace Orvane.Tests.Binding;

public sealed class ClassBindTests : BindingTest
{
    /// <summary>
    /// Classes that derive from this one are told apart from other plain classes, and the binder
    /// puts the scene object into _sceneObject for them.
    /// </summary>
    internal const string OrvBehaviourSource = """
        namespace Orvane.Core
        {
            using Orvane.Engine;
            using Orvane.Engine.UI;

            public class OrvBehaviour
            {
                public SceneObject? _sceneObject;
                public void Check() { if (_sceneObject == null) throw new System.InvalidOperationException("no scene object"); }
            }
        }
        """;

    /// <summary>
    /// Some members start with a value of their own, such as level at 5, shy at true and untouched
    /// at 42, so a test can tell a member that was left alone from one that was overwritten. The
    /// private members of Grand sit two classes above Child, to test how far up the lookup goes.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() => Compile(JournalSource + OrvBehaviourSource + """
        namespace Game
        {
            using Orvane.Engine;
            using Orvane.Engine.UI;

            public class Hero : Behaviour
            {
                public int hp;
                public float speed;
                public ushort level = 5;
                public string title = "";
                public bool brave;
                public bool shy = true;
                public SceneObject? self;
                public SceneObject? weapon;
                public SceneObject? hidden;
                public SceneObject? direct;
                public Image? icon;
                public Sidekick? buddy;
                public int Armor { get; set; }
                public int untouched = 42;

                // Runs after the adaptor is on the scene object, so the host members already work.
                public Hero() { Journal.Add("ctor:" + sceneObject.name + ":" + level); }
                protected override void OnCreate() { Journal.Add("create:" + hp + ":" + (buddy == null ? "none" : buddy.tag)); }
                protected override void OnEnable() { Journal.Add("enable"); }
                protected override void OnStart() { Journal.Add("start"); }
            }

            public class Sidekick : Behaviour
            {
                public string tag = "sidekick";
                protected override void OnCreate() { Journal.Add("sidekick-create"); }
            }

            public class Grand : Behaviour
            {
                private string text = "";
                private bool flag;
                private SceneObject? target;
                private Image? picture;
                private int count = 7;
                public string Report() => text + "|" + flag + "|" + (target == null ? "null" : target.name) + "|" + (picture == null ? "null" : "image") + "|" + count;
            }

            public class Parent : Grand { }

            public class Child : Parent { }

            public class Helper
            {
                public int n;
                public Helper() { Journal.Add("helper-ctor"); }
                public void OnCreate() { Journal.Add("helper-create:" + n); }
            }

            public class Pet : Orvane.Core.OrvBehaviour
            {
                public int n;
                public Pet() { Journal.Add("pet-ctor"); }
                public void OnCreate() { Journal.Add("pet-create:" + n + ":" + _sceneObject!.name); }
                public void OnEnable() { Journal.Add("pet-enable"); }
                public void OnStart() { Journal.Add("pet-start"); }
            }

            public class FancyWidget : UiComponent { }
        }

        public class Loose : Orvane.Engine.Behaviour
        {
            protected override void OnCreate() { Game.Journal.Add("loose-create"); }
        }
        """));

    public ClassBindTests() : base(Scripts.Value)
    {
    }

    /// <summary>
    /// Goes straight to DoBind, so no manager is needed and the batch is finished when the call
    /// returns, apart from what waits for a frame.
    /// </summary>
    private static void Batch(params ClassBind[] binders) => ClassBindMgr.DoBind(binders);

    [Fact]
    public void A_behaviour_class_is_attached_filled_from_every_kind_of_value_and_then_runs_its_lifecycle()
    {
        var root = new SceneObject("Root");
        var weapon = new SceneObject("Sword");
        weapon.placement.SetParent(root.placement);
        var panel = new SceneObject("Panel");
        var iconObject = new SceneObject("Icon");
        iconObject.placement.SetParent(panel.placement);
        var image = iconObject.AddComponent<Image>();
        var secret = new SceneObject("Secret");
        secret.placement.SetParent(root.placement);
        // Inactive on purpose: the path "Root/Secret" must still find an object below an active
        // root.
        secret.SetActive(false);
        var elsewhere = new SceneObject("Elsewhere");

        var hero = new SceneObject("hero");
        var sidekick = Entry("Game", "Sidekick");
        // The text after the dot names the component and the part before it is the object's path.
        // The entry is kept in a variable because binding cuts the value down to "Panel/Icon".
        var iconField = Field(K.HostComponent, "icon", "Panel/Icon.Image");
        var braveField = Field(K.Bool, "brave", "True");
        // "${this}" stands for the object that holds the binder. For "direct" the given object
        // wins over the text. "buddy" names no component type, so the type is taken from the
        // script member itself.
        var data = Entry("Game", "Hero",
            Field(K.Number, "hp", "120"),
            Field(K.Number, "speed", "2.5"),
            Field(K.String, "title", "the bold"),
            braveField,
            Field(K.Bool, "shy", "yes"),
            Field(K.SceneObject, "self", "${this}"),
            Field(K.SceneObject, "weapon", "Root/Sword"),
            Field(K.SceneObject, "hidden", "Root/Secret"),
            Field(K.SceneObject, "direct", "ignored", elsewhere),
            iconField,
            Field(K.HostComponent, "buddy", "${this}"),
            Field(K.Number, "Armor", "9"),
            Field(K.NotSupported, "untouched", "0"));
        // The sidekick comes after the hero in the same binder: the hero's component field still finds it.
        Batch(Binder(hero, data, null, sidekick));

        var instance = InstanceOf(data);
        Assert.IsType<HostBehaviourAdapter.Adaptor>(data.ClrInstance);
        // For a behaviour the script instance and its adaptor point at each other.
        Assert.Same(data.ClrInstance, instance.HostObject);
        Assert.Equal("Game.Hero", data.ClassType!.FullName);
        Assert.True(data.Added && data.BoundData && data.Activated && sidekick.Activated);
        Assert.Equal(120, instance["hp"]);
        Assert.Equal(2.5f, instance["speed"]);
        Assert.Equal("the bold", instance["title"]);
        Assert.Equal(true, instance["brave"]);
        // Binding rewrites the stored text in lower case, so the entry itself is changed and not
        // only the instance.
        Assert.Equal("true", braveField.value);
        // "yes" is not an accepted word for true, so it counts as false and overwrites the initial
        // true.
        Assert.Equal(false, instance["shy"]);
        Assert.Same(hero, instance["self"]);
        Assert.Same(weapon, instance["weapon"]);
        Assert.Same(secret, instance["hidden"]);
        Assert.Same(elsewhere, instance["direct"]);
        Assert.Same(image, instance["icon"]);
        Assert.Equal("Panel/Icon", iconField.value);
        Assert.Same(InstanceOf(sidekick), instance["buddy"]);
        // Armor is a property, so its value is read by calling the getter, which shows that the
        // binder can set properties as well as fields.
        Assert.Equal(9, Domain.Invoke("Game.Hero", "get_Armor", instance));
        // A field of the kind NotSupported is passed over without an error, so the "0" never
        // replaces 42.
        Assert.Equal(42, instance["untouched"]);

        // The constructor ran once, after the adaptor was attached; creation waits for the batch's last once-task run.
        Assert.Equal("ctor:hero:5;create:120:sidekick;enable;sidekick-create;", Journal());
        Assert.True(((Behaviour)data.ClrInstance!).enabled);
        // OnStart is missing from the first journal because it waits for a frame after the batch.
        Frame(2);
        Assert.Equal("start;", Journal());
        Assert.Empty(Errors());
        Assert.Empty(Log.Exceptions);
    }

    [Fact]
    public void Values_that_cannot_be_produced_are_logged_and_leave_their_members_alone()
    {
        var hero = new SceneObject("hero");
        // Only hp can be filled. 70000 is above 65535, the largest ushort, "fast" is no number,
        // and no object is called "Nowhere". The hero has no Image, and no member is called
        // "missing".
        var data = Entry("Game", "Hero",
            Field(K.Number, "hp", "12"),
            Field(K.Number, "level", "70000"),
            Field(K.Number, "speed", "fast"),
            Field(K.Number, "title", "3"),
            Field(K.SceneObject, "weapon", "Nowhere"),
            Field(K.SceneObject, "hidden", "Nowhere/Deeper"),
            Field(K.HostComponent, "icon", "${this}.Image"),
            Field(K.HostComponent, "missing", "${this}"),
            Field(K.String, "missing", "text"));
        Batch(Binder(hero, data));

        var instance = InstanceOf(data);
        Assert.Equal(12, instance["hp"]);
        Assert.Equal((ushort)5, instance["level"]);
        Assert.Equal(0f, instance["speed"]);
        Assert.Equal("", instance["title"]);
        Assert.Null(instance["weapon"]);
        Assert.Null(instance["hidden"]);
        Assert.Null(instance["icon"]);
        var errors = Errors();
        // Nine fields give five errors. The number meant for the string title and the absent Image
        // leave no message, and the two "missing" fields give one between them. The order of the
        // errors follows the order of the fields.
        Assert.Equal(5, errors.Count);
        Assert.StartsWith("自动绑定hero出错：Game.Hero.level获取值70000出错：", errors[0]);
        Assert.Contains("UInt16", errors[0]);
        Assert.Contains("，已跳过,", errors[0]);
        Assert.StartsWith("自动绑定hero出错：Game.Hero.speed获取值fast出错：", errors[1]);
        Assert.Equal("自动绑定hero出错：Nowhere对象被隐藏或不存在，无法获取，已跳过", errors[2]);
        Assert.Equal("自动绑定hero出错：Nowhere/Deeper对象被隐藏或不存在，无法获取，已跳过", errors[3]);
        Assert.Equal("自动绑定hero出错：Game.Hero.missing赋值出错：missing不存在", errors[4]);
        // One good field is enough for a normal activation, so no error about unbound data is
        // added.
        Assert.True(data.Activated);
    }

    [Fact]
    public void A_private_member_two_classes_up_is_reached_by_assignment_but_not_by_type_discovery()
    {
        var target = new SceneObject("Target");
        target.AddComponent<Image>();
        // The first three kinds need no member type and are simply assigned, which reaches the
        // private members of Grand. A component or a number needs the member's type first, and
        // that lookup does not find private members from two classes up.
        var data = Entry("Game", "Child",
            Field(K.String, "text", "hello"),
            Field(K.Bool, "flag", "TRUE"),
            Field(K.SceneObject, "target", "Target"),
            Field(K.HostComponent, "picture", "Target"),
            Field(K.Number, "count", "3"));
        Batch(Binder(new SceneObject("kid"), data));

        // The picture stays null and the count stays 7. Only the picture is reported; the number
        // is skipped without a message.
        Assert.Equal("hello|True|Target|null|7", Domain.Invoke("Game.Grand", "Report", InstanceOf(data)));
        Assert.Equal(["自动绑定kid出错：Game.Child.picture赋值出错：picture不存在"], Errors());
    }

    [Fact]
    public void A_plain_class_and_a_script_behaviour_class_ride_on_the_plain_adaptor()
    {
        var so = new SceneObject("pets");
        var helper = Entry("Game", "Helper", Field(K.Number, "n", "4"));
        var pet = Entry("Game", "Pet", Field(K.Number, "n", "8"));
        Batch(Binder(so, helper, pet));

        var helperAdaptor = Assert.IsType<ClassBindPlainHostAdapter.Adaptor>(helper.ClrInstance);
        var petAdaptor = Assert.IsType<ClassBindPlainHostAdapter.Adaptor>(pet.ClrInstance);
        // The flag separates a class derived from OrvBehaviour from any other plain class,
        // although both use the same adaptor type.
        Assert.False(helperAdaptor.isOrvBehaviour);
        Assert.True(petAdaptor.isOrvBehaviour);
        Assert.Same(so, InstanceOf(pet)["_sceneObject"]);
        // Unlike a behaviour, a plain class has no host object apart from itself, so the instance
        // is its own HostObject.
        Assert.Same(InstanceOf(helper), InstanceOf(helper).HostObject);
        // OnCreate and OnEnable are found by name here, since neither class overrides anything.
        // Helper has no OnEnable or OnStart and so adds nothing for them. The "pets" in Pet's line
        // shows that _sceneObject was set before OnCreate.
        Assert.Equal("helper-ctor;pet-ctor;helper-create:4;pet-create:8:pets;pet-enable;", Journal());
        Frame(2);
        Assert.Equal("pet-start;", Journal());
        Assert.True(helper.Activated && pet.Activated);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Entries_that_cannot_be_attached_are_reported_and_passed_over_by_the_later_steps()
    {
        var so = new SceneObject("board");
        var unknown = Entry("Game", "Nobody", Field(K.Number, "n", "1"));
        var button = Entry("Game", "FancyWidget");
        var loose = Entry("", "Loose");
        Batch(Binder(so, unknown, button, loose));

        // The first two errors come from attaching, the third from activating. Nobody is reported
        // a second time because it has a field that was never bound, while FancyWidget has no
        // fields and so causes no such message.
        Assert.Equal(["自动绑定board出错：Game.Nobody不存在，已跳过", "Game.FancyWidget, need to generate adapter",
                      "自动绑定board出错：Game.Nobody没有成功绑定数据，自动激活成功，但可能会抛出空异常！"], Errors());
        Assert.Null(unknown.ClrInstance);
        Assert.Null(unknown.ClassType);
        Assert.Null(button.ClrInstance);
        Assert.False(unknown.Added || button.Added || unknown.BoundData);
        // An empty namespace names the class alone.
        Assert.Equal("Loose", loose.FullClassName);
        Assert.Equal("loose-create;", Journal());
        // Only Loose got an adaptor; the two failed entries leave nothing behind on the object.
        Assert.Single(so.GetComponents<Ilvex.Runtime.IScriptAdaptor>());
    }

    [Fact]
    public void An_entry_that_is_not_activated_afterwards_is_filled_but_stays_disabled()
    {
        var data = Entry("Game", "Hero", Field(K.Number, "hp", "3"));
        // Has to be set before the batch, which decides on activation from it. Filling does not
        // depend on it.
        data.activeAfter = false;
        Batch(Binder(new SceneObject("hero"), data));
        Frame(3);

        Assert.Equal(3, InstanceOf(data)["hp"]);
        Assert.False(((Behaviour)data.ClrInstance!).enabled);
        Assert.False(data.Activated);
        // The constructor has run, as attaching always needs the instance, but OnCreate has not,
        // even after three frames.
        Assert.Equal("ctor:hero:5;", Journal());
    }

    [Fact]
    public void An_entry_whose_fields_all_fail_is_reported_and_activated_all_the_same()
    {
        var data = Entry("Game", "Hero", Field(K.Number, "hp", "many"));
        Batch(Binder(new SceneObject("hero"), data));

        var errors = Errors();
        Assert.Equal(2, errors.Count);
        // The second error is added at activation because no field at all was bound. The entry is
        // activated in spite of it, so "create:0" below shows hp at its default.
        Assert.Equal("自动绑定hero出错：Game.Hero没有成功绑定数据，自动激活成功，但可能会抛出空异常！", errors[1]);
        Assert.True(data.Activated);
        Assert.Equal("ctor:hero:5;create:0:none;enable;", Journal());
    }

    [Fact]
    public void Steps_called_outside_a_batch_enable_the_adaptor_at_the_next_frame()
    {
        var so = new SceneObject("hero");
        var data = Entry("Game", "Hero", Field(K.Number, "hp", "1"));
        var binder = Binder(so, data);
        // The steps depend on one another: SetVal and Active work on the instance that AddClass
        // creates.
        Assert.NotNull(binder.AddClass(data));
        binder.SetVal(data);
        binder.Active(data);
        // Active only queues the enabling. A batch runs the queued tasks itself, but here they
        // wait for the next frame, so OnCreate has not run yet.
        Assert.False(data.Activated);
        Assert.Equal("ctor:hero:5;", Journal());

        Frame();
        Assert.True(data.Activated);
        Assert.Equal("create:1:none;enable;", Journal());
    }
}
