/*
 * Loads JSON task data with TaskDataReader.Load and checks the object tree it builds, the
 * InvalidDataException it throws for data it refuses, and the lookups of TaskUtility and MetaType.
 * The nested types further down are the material: Wander has one private field for each kind of
 * value in the JSON, Tripwire counts its own constructions, and Message and Pair serve the member
 * reading. Type names go into the JSON at run time through FullName, because a nested type's full
 * name includes its enclosing class.
 */
using BehaviorTree;
using ProtoSerializer;
using TaskStatus = BehaviorTree.TaskStatus;

namespace Bridge.Tests;

public sealed class TaskDataTests
{
    [Fact]
    public void Task_data_builds_the_tree_with_its_fields()
    {
        // With two dollar signs, single braces are plain JSON and only double braces insert a
        // value.
        var root = TaskDataReader.Load($$"""
            {
              "Type": "BehaviorTree.Sequence", "Name": "Root",
              "Fields": { "abortType": "LowerPriority" },
              "Children": [
                { "Type": "{{typeof(Wander).FullName}}", "Fields": { "speed": 2.5, "steps": 3, "mood": 1,
                    "target": { "Type": "{{typeof(SharedPoint).FullName}}", "Fields": { "x": 4 } },
                    "home": { "Fields": { "x": 9 } }, "tags": ["a", "b"], "count": null } }
              ]
            }
            """);
        var sequence = Assert.IsType<Sequence>(root);
        // An enum field takes a name as text here; the "mood" of the child takes a number instead.
        Assert.Equal(("Root", AbortType.LowerPriority), (sequence.FriendlyName, sequence.abortType));
        var wander = Assert.IsType<Wander>(Assert.Single(sequence.Children));
        // Mood 1 is Angry because Calm is 0. "home" gives no Type, so its value is built from the
        // field's declared type, HomePoint. "count" is null in the data and ends as 0.
        Assert.Equal((2.5f, 3, Mood.Angry, 4, 9, 0), (wander.Speed, wander.Steps, wander.Mood, ((SharedPoint)wander.Target!).x, wander.Home.x, wander.Count));
        Assert.Equal(["a", "b"], wander.Tags);
        Assert.IsType<SharedPoint>(TaskUtility.CreateInstance(typeof(SharedPoint)));
    }

    [Theory]
    [InlineData("{ \"Type\": \"BRIDGE_TESTS.Tripwire\" }")]
    [InlineData("{ \"Type\": \"BehaviorTree.Sequence\", \"Children\": [ { \"Type\": \"BRIDGE_TESTS.Tripwire\" } ] }")]
    [InlineData("{ \"Type\": \"BRIDGE_TESTS.Wander\", \"Fields\": { \"target\": { \"Type\": \"BRIDGE_TESTS.Tripwire\" } } }")]
    [InlineData("{ \"Type\": \"BRIDGE_TESTS.Wander\", \"Fields\": { \"home\": { \"Type\": \"BRIDGE_TESTS.Tripwire\" } } }")]
    public void Data_naming_a_type_the_place_does_not_expect_makes_no_object(string template)
    {
        // The counter is static and the rows share it, so each one starts it from zero.
        Tripwire.Made = 0;
        // Attribute arguments must be constants, which typeof(...).FullName is not, so the rows
        // carry placeholder names that are swapped here.
        string json = template.Replace("BRIDGE_TESTS.Tripwire", typeof(Tripwire).FullName, StringComparison.Ordinal)
            .Replace("BRIDGE_TESTS.Wander", typeof(Wander).FullName, StringComparison.Ordinal);
        Assert.Throws<InvalidDataException>(() => TaskDataReader.Load(json));
        // The rows try the root, a child, a class field and a struct field. A count of 0 shows
        // that the type is refused before its constructor runs, not after a failed cast.
        Assert.Equal(0, Tripwire.Made);
    }

    /// <summary>
    /// Among the rows are a type name that resolves to nothing, a field the type lacks, an array
    /// where an enum belongs, and a property beside Fields that the format does not know.
    /// </summary>
    [Theory]
    [InlineData("{ \"Type\": \"No.Such.Task\" }")]
    [InlineData("{ \"Type\": \"BehaviorTree.Task\" }")]
    [InlineData("{ \"Type\": \"BehaviorTree.Sequence\", \"Fields\": { \"missing\": 1 } }")]
    [InlineData("{ \"Type\": \"BehaviorTree.Sequence\", \"Fields\": { \"abortType\": [1] } }")]
    [InlineData("{ \"Type\": \"BehaviorTree.Sequence\", \"Speed\": 1 }")]
    public void Unusable_task_data_is_refused(string json)
    {
        Assert.Throws<InvalidDataException>(() => TaskDataReader.Load(json));
    }

    [Fact]
    public void Field_lists_are_cached_per_type_and_include_base_fields()
    {
        var fields = TaskUtility.GetAllFields(typeof(Wander));
        // Callers share one cached object, so changing the returned list would change it for the
        // others.
        Assert.Same(fields, TaskUtility.GetAllFields(typeof(Wander)));
        Assert.All(fields, f => Assert.Equal(typeof(Wander), f.OwnerType));
        Assert.NotNull(TaskUtility.GetField(typeof(Wander), "speed"));
        // An unknown field name gives null here, whereas the same mistake in task data makes Load
        // throw.
        Assert.Null(TaskUtility.GetField(typeof(Wander), "nothing"));
    }

    [Fact]
    public void Serialized_members_are_read_and_written_by_their_numbers()
    {
        var members = MetaType.GetMembers(typeof(Message));
        // Members come sorted by tag, not as declared: Message declares Text (2) before Id (1).
        Assert.Equal([(1, "Id"), (2, "Text"), (3, "Secret")], members.Select(m => (m.Tag, m.Name)));
        var message = new Message { Id = 5, Text = "你好" };
        // Index 0 is tag 1, so this turns Id from 5 into 6.
        members[0].Write(message, 6);
        // Secret has no getter, so reading it gives null instead of throwing.
        Assert.Equal([6, "你好", null], members.Select(m => m.Read(message)));
        // ReadTuple needs no ProtoMember numbers; the values come in constructor order, key before
        // value and Left before Right.
        Assert.Equal([7, "seven"], MetaType.ReadTuple(new KeyValuePair<int, string>(7, "seven")));
        Assert.Equal([1, 2], MetaType.ReadTuple(new Pair(1, 2)));
    }

    public enum Mood
    {
        Calm,
        Angry,
    }

    public class SharedVariable
    {
    }

    public sealed class SharedPoint : SharedVariable
    {
        public int x;
    }

    public struct HomePoint
    {
        public int x;
    }

#pragma warning disable CS0649, IDE0044 // filled by the task data reader
    /// <summary>
    /// The data names the private fields, so renaming one breaks the JSON in the tests above. The
    /// properties only let the assertions see the values.
    /// </summary>
    public sealed class Wander : ActionTask
    {
        private float speed;
        private int steps;
        private Mood mood;
        /// <summary>
        /// Declared as the base class, so the data's own Type decides which subclass is made.
        /// </summary>
        private SharedVariable? target;
        private HomePoint home;
        private string[] tags = [];
        private int count;

        public float Speed => speed;

        public int Steps => steps;

        public Mood Mood => mood;

        public SharedVariable? Target => target;

        public HomePoint Home => home;

        public string[] Tags => tags;

        public int Count => count;

        public override TaskStatus OnUpdate() => speed > 0 ? TaskStatus.Success : TaskStatus.Failure;
    }
#pragma warning restore CS0649, IDE0044

    /// <summary>Counts the objects made of it: none is expected anywhere in task data.</summary>
    public sealed class Tripwire
    {
        public Tripwire() => Made++;

        public static int Made { get; set; }
    }

    public sealed class Message
    {
        [ProtoMember(2)]
        public string? Text { get; set; }

        [ProtoMember(1)]
        public int Id { get; set; }

        /// <summary>
        /// Writing member 3 changes what member 2 reads, since the setter stores into Text.
        /// </summary>
        [ProtoMember(3)]
        public string? Secret { set => Text = value; }
    }

    public sealed record Pair(int Left, int Right);
}
