using System.Reflection;

namespace Orvane.Json.Tests;

/// <summary>
/// A mapper subclass that knows a kind of type the runtime cannot create by itself — here a reflection type that
/// stands for a host class but shows only some of its members, as types defined outside the runtime do.
/// </summary>
public sealed class MapperSubclassTests : IDisposable
{
    public sealed class Record
    {
        public string id = "";
        public int hp;
        public int hidden;
        public Record? child;
        public Record() { }
        public Record(string id) { this.id = id; }
    }

    /// <summary>A foreign type: members are filtered, and only its mapper knows how to make an instance.</summary>
    private sealed class ForeignType(Type over) : TypeDelegator(over)
    {
        public override FieldInfo[] GetFields(BindingFlags bindingAttr) =>
            [.. base.GetFields(bindingAttr).Where(f => f.Name != "hidden")];
        public override PropertyInfo[] GetProperties(BindingFlags bindingAttr) => [];
    }

    private static readonly ForeignType RecordType = new(typeof(Record));

    private sealed class ForeignMapper : JsonMapper
    {
        public int Created;

        protected override Type TypeOf(object value) => value is Record ? RecordType : base.TypeOf(value);

        protected override object CreateInstance(Type type)
        {
            if (type != RecordType) return base.CreateInstance(type);
            Created++;
            return new Record("made by the mapper");
        }
    }

    public void Dispose() => JsonMapper.ResetContext();

    [Fact]
    public void The_shared_mapper_can_be_a_subclass_that_reads_and_writes_foreign_types()
    {
        var mapper = new ForeignMapper();
        JsonMapper.Shared = mapper;

        Assert.Equal("""{"id":"a","hp":5,"child":null}""", JsonMapper.ToJson(new Record { id = "a", hp = 5, hidden = 9 }));

        var read = (Record)JsonMapper.ToObject("""{"hp":7,"hidden":9}""", RecordType)!;
        Assert.Equal(("made by the mapper", 7, 0), (read.id, read.hp, read.hidden));
        Assert.Equal(1, mapper.Created);
    }

    [Fact]
    public void A_plain_mapper_says_what_a_type_it_cannot_create_needs()
    {
        var e = Assert.Throws<JsonMappingException>(() => JsonMapper.ToObject("""{"x":1}""", typeof(NoDefault)));
        Assert.Contains("public parameterless constructor", e.Message);
    }

    public sealed class NoDefault(int x)
    {
        public int X = x;
    }
}
