/*
 * Builds behaviour trees from JSON, runs them on a BehaviorTree component and checks their
 * statuses, the calls they make to scripts and what they log. Tree turns the JSON into an
 * ExternalBehavior through Record and Value, which call each other for nested data. Answers plays
 * the part of the scripts: set as the callback of LuaBehaviorTreeEvent, it records each call and
 * returns prepared statuses. Some tests step the tree with Tick, others let f.Frame advance it
 * with the engine clock. The later tests feed in malformed, overly deep and randomly damaged
 * trees, which must be refused without an exception.
 */
using System.Text.Json;
using Vorn.Engine.Assets;
using Vorn.Engine.Logging;
using Vorn.Engine.Scene;
using Vorn.Script;
using Vorn.Script.BehaviorTree;

namespace Vorn.Tests.Script;

public class BehaviorTreeTests
{
    /// <summary>A tree asset from the JSON of its fields.</summary>
    internal static ExternalBehavior Tree(string name, string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        // Record and Value build their dictionaries and arrays eagerly, so nothing reads the
        // JsonDocument after it is disposed on return.
        return new ExternalBehavior(name, Record(doc.RootElement));
    }

    /// <summary>
    /// ToDictionary throws when one object repeats a key.
    /// </summary>
    private static Dictionary<string, SerializedValue> Record(JsonElement e) =>
        e.EnumerateObject().ToDictionary(p => p.Name, p => Value(p.Value));

    /// <summary>
    /// Numbers become doubles whether or not they have a fraction, and a reference such as
    /// {"shared": "Hunger"} is an ordinary record at this stage. JSON null falls to the last arm.
    /// </summary>
    private static SerializedValue Value(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => SerializedValue.FromNumber(e.GetDouble()),
        JsonValueKind.String => SerializedValue.FromString(e.GetString()!),
        JsonValueKind.True => SerializedValue.True,
        JsonValueKind.False => SerializedValue.False,
        JsonValueKind.Array => SerializedValue.FromList(e.EnumerateArray().Select(Value).ToArray()),
        JsonValueKind.Object => SerializedValue.FromRecord(Record(e)),
        _ => SerializedValue.Null,
    };

    private sealed class Answers
    {
        /// <summary>
        /// A queue is never drained below one entry, which is what lets its last answer repeat.
        /// </summary>
        private readonly Dictionary<string, Queue<BehaviorStatus>> _answers = [];

        public List<string> Calls { get; } = [];

        /// <summary>
        /// A part without "=" or with an unknown status name throws here, so a mistyped case fails
        /// before any tree runs.
        /// </summary>
        public Answers(string script)
        {
            // "name=Status,Status;other=Status": answers per call name, the last one repeated
            foreach (string part in script.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                string[] kv = part.Split('=');
                _answers[kv[0]] = new Queue<BehaviorStatus>(kv[1].Split(',').Select(Enum.Parse<BehaviorStatus>));
            }
        }

        public BehaviorStatus Answer(string name, string p1, string p2)
        {
            // Both action calls carry the behaviour's name in p1 and so draw on one queue. With
            // "eat=Running,Running,Success", doBehavior takes the first Running and two
            // behaviorUpdate calls take the rest.
            string key = name is "doBehavior" or "behaviorUpdate" ? p1 : name;
            // An empty p2 is left out, but an empty p1 still leaves its colon: "hungry:3",
            // "doBehavior:eat:egg", "peek:".
            Calls.Add(p2.Length > 0 ? $"{name}:{p1}:{p2}" : $"{name}:{p1}");
            if (!_answers.TryGetValue(key, out Queue<BehaviorStatus>? q))
            {
                // A name without prepared answers succeeds, so a test lists just the calls whose
                // outcome matters to it.
                return BehaviorStatus.Success;
            }

            return q.Count > 1 ? q.Dequeue() : q.Peek();
        }
    }

    /// <summary>
    /// Tries hungry and then eat; if either fails, the selector falls back to wander. Tasks refer
    /// to their children by id, and {"shared": ...} passes the variable's value, so hungry receives
    /// 3 and eat receives egg. The random damage test starts from this text too.
    /// </summary>
    private const string Guard = """
        {
          "variables": [{"name": "Target", "value": "egg"}, {"name": "Hunger", "value": 3}],
          "root": 1,
          "tasks": [
            {"id": 1, "task": "Selector", "children": [2, 5]},
            {"id": 2, "task": "Sequence", "children": [3, 4]},
            {"id": 3, "task": "LuaBehaviorTreeCondition", "eventName": "hungry", "param1": {"shared": "Hunger"}},
            {"id": 4, "task": "LuaBehaviorTreeAction", "behaviorName": "eat", "param": {"shared": "Target"}},
            {"id": 5, "task": "LuaBehaviorTreeCall", "callfunc": "wander", "param1": "far"}
          ]
        }
        """;

    /// <summary>
    /// An action is first asked through doBehavior and on later ticks through behaviorUpdate. In
    /// the third case hungry, eat and wander are all asked within one tick, as a failure moves on
    /// at once. In the last, a Running answer from the condition does not hold the sequence back:
    /// hungry is asked once and eat still follows.
    /// </summary>
    public static TheoryData<string, string, string> GuardCases => new()
    {
        // the scripts' answers; the tree's status per tick; the calls the scripts saw
        {
            "hungry=Success;eat=Running,Running,Success", "Running,Running,Success",
            "hungry:3,doBehavior:eat:egg,behaviorUpdate:eat:egg,behaviorUpdate:eat:egg"
        },
        { "hungry=Failure;wander=Running,Success", "Running,Success", "hungry:3,wander:far,wander:far" },
        { "hungry=Success;eat=Failure;wander=Failure", "Failure", "hungry:3,doBehavior:eat:egg,wander:far" },
        { "hungry=Running;eat=Success", "Running,Success", "hungry:3,doBehavior:eat:egg,behaviorUpdate:eat:egg" },
    };

    [Theory]
    [MemberData(nameof(GuardCases))]
    public void An_external_tree_ticks_to_known_outcomes_and_asks_the_scripts_with_its_shared_values(string answers, string statuses, string calls)
    {
        using ScriptFixture f = new();
        var go = new GameObject("raptor");
        var script = new Answers(answers);
        go.AddComponent<LuaBehaviorTreeEvent>().Callback = script.Answer;
        BehaviorTree tree = go.AddComponent<BehaviorTree>();
        tree.ExternalBehavior = Tree("guard", Guard);
        int ends = 0;
        tree.OnBehaviorEnd = _ => ends++;

        var seen = new List<BehaviorStatus>();
        // Six ticks outlast the longest case, which ends on its third, so the surplus ticks show
        // what an ended tree does.
        for (int i = 0; i < 6; i++)
        {
            seen.Add(tree.Tick());
        }

        int n = statuses.Split(',').Length;
        Assert.Equal(statuses, string.Join(',', seen.Take(n)));
        Assert.All(seen.Skip(n), s => Assert.Equal(seen[n - 1], s)); // an ended tree stays ended
        // Comparing the whole list also proves that the surplus ticks asked the scripts nothing.
        Assert.Equal(calls, string.Join(',', script.Calls));
        Assert.Equal(1, ends);
        Assert.Equal(seen[^1], tree.ExecutionStatus);
    }

    [Fact]
    public void Shared_variables_set_by_scripts_reach_the_tasks_at_their_next_start_and_tasks_write_them()
    {
        using ScriptFixture f = new();
        var go = new GameObject("raptor");
        var script = new Answers("hungry=Success");
        go.AddComponent<LuaBehaviorTreeEvent>().Callback = script.Answer;
        BehaviorTree tree = go.AddComponent<BehaviorTree>();
        // Lets each Tick below begin a new run, which picks up the variable values set in between.
        tree.RestartWhenComplete = true;
        tree.ExternalBehavior = Tree("counter", """
            {
              "variables": [{"name": "Target", "value": "egg"}, {"name": "Fed", "value": false}],
              "root": 1,
              "tasks": [
                {"id": 1, "task": "Sequence", "children": [2, 3, 4]},
                {"id": 2, "task": "LuaBehaviorTreeAction", "behaviorName": "eat", "param": {"shared": "Target"}, "waitForStateEnd": false},
                {"id": 3, "task": "SetSharedVariable", "variable": "Fed", "value": true},
                {"id": 4, "task": "CompareSharedVariable", "variable": "Target", "op": "!=", "value": "fern"}
              ]
            }
            """);
        f.State.SetGlobal("tree", tree);

        Assert.Equal(BehaviorStatus.Success, tree.Tick());
        // Target now equals the value the last task compares against with "!=", so the next run
        // fails. Fed is read back as true because the first run's SetSharedVariable wrote it.
        f.Run("tree:SetVariableValue('Target', 'fern'); fed = tree:GetVariable('Fed'):GetValue(); name = tree:GetVariable('Target').Name");
        Assert.Equal(BehaviorStatus.Failure, tree.Tick());
        // Here the tick comes from inside a script. Target changes from text to a number, and as 7
        // differs from fern the run succeeds again.
        f.Run("tree:GetVariable('Target'):SetValue(7); tree:Tick(); value = tree:GetVariable('Target').Value");

        Assert.True(f.Global<bool>("fed"));
        Assert.Equal("Target", f.Global<string>("name"));
        Assert.Equal(BehaviorStatus.Success, tree.ExecutionStatus);
        Assert.Equal(7.0, f.Global<double>("value"));
        // No behaviorUpdate appears because waitForStateEnd is false: the action ends on its first
        // answer. The number reaches the callback as the text "7".
        Assert.Equal("doBehavior:eat:egg,doBehavior:eat:fern,doBehavior:eat:7", string.Join(',', script.Calls));
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void Decorators_and_waits_follow_the_engine_clock_frame_by_frame()
    {
        using ScriptFixture f = new();
        var go = new GameObject("nest");
        // The inverter turns these into Success, then Failure. The repeater still counts both
        // runs, and the tree ends in Success.
        var script = new Answers("peek=Failure,Success");
        go.AddComponent<LuaBehaviorTreeEvent>().Callback = script.Answer;
        BehaviorTree tree = go.AddComponent<BehaviorTree>();
        tree.ExternalBehavior = Tree("waits", """
            {
              "root": 1,
              "tasks": [
                {"id": 1, "task": "Parallel", "children": [2, 4]},
                {"id": 2, "task": "Repeater", "count": 2, "children": [3]},
                {"id": 3, "task": "Inverter", "children": [5]},
                {"id": 5, "task": "LuaBehaviorTreeCall", "callfunc": "peek"},
                {"id": 4, "task": "Wait", "duration": 0.5}
              ]
            }
            """);

        var seen = new List<string>();
        // Nothing calls Tick here; the frames drive the tree. After the first frame starts the
        // wait, 0.2, 0.4 and 0.6 s have passed on the next three, so 0.5 is first reached on the
        // fourth.
        for (int i = 0; i < 4; i++)
        {
            f.Frame(0.2);
            seen.Add(tree.ExecutionStatus.ToString());
        }

        // the repeater's two runs end on frame 2; the wait of 0.5 s from the first frame ends on the fourth
        Assert.Equal("Running,Running,Running,Success", string.Join(',', seen));
        Assert.Equal("peek:,peek:", string.Join(',', script.Calls));
    }

    /// <summary>
    /// Pairs a faulty tree with a part of the expected message. The first is a cycle and the second
    /// lists a child twice; one rule catches both, that a task may be reached only once.
    /// </summary>
    public static TheoryData<string, string> BadTrees => new()
    {
        { """{"root": 1, "tasks": [{"id": 1, "task": "Sequence", "children": [2]}, {"id": 2, "task": "Selector", "children": [1]}]}""", "the task 1 is reached twice" },
        { """{"root": 1, "tasks": [{"id": 1, "task": "Sequence", "children": [2, 2]}, {"id": 2, "task": "Wait"}]}""", "the task 2 is reached twice" },
        { """{"root": 1, "tasks": [{"id": 1, "task": "Dance"}]}""", "unknown task class 'Dance'" },
        { """{"root": 1, "tasks": [{"id": 1, "task": "Sequence", "children": [9]}]}""", "no task has the id 9" },
        { """{"root": 1, "tasks": [{"id": 1, "task": "Inverter", "children": []}]}""", "has 0 children; it takes 1 to 1" },
        { """{"root": 1, "tasks": [{"id": 1, "task": "Wait", "children": [1]}]}""", "takes no children" },
        { """{"root": 1, "tasks": [{"id": 1, "task": "LuaBehaviorTreeCall", "callfunc": {"shared": "Nope"}}]}""", "missing shared variable 'Nope'" },
        { """{"tasks": [{"id": 1, "task": "Wait"}]}""", "no \"root\" task id" },
        { """{"root": 1, "tasks": [{"id": 1, "task": "Wait"}, {"id": 1, "task": "Wait"}]}""", "the task id 1 is used twice" },
        { """{"root": 1, "variables": [{"name": "A"}, {"name": "A"}], "tasks": [{"id": 1, "task": "Wait"}]}""", "'A' is listed twice" },
    };

    [Theory]
    [MemberData(nameof(BadTrees))]
    public void A_tree_that_cannot_be_built_is_logged_once_and_idles_without_throwing(string json, string reason)
    {
        using ScriptFixture f = new();
        var go = new GameObject("broken");
        BehaviorTree tree = go.AddComponent<BehaviorTree>();
        tree.ExternalBehavior = Tree("bad", json);

        f.Frame();
        f.Frame();

        // With the two frames before it, this is the third chance to run the tree, yet the log
        // must hold a single error.
        Assert.Equal(BehaviorStatus.Inactive, tree.Tick());
        Assert.Empty(tree.Variables);
        string[] errors = f.Core.Log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Text).ToArray();
        string error = Assert.Single(errors);
        Assert.Contains("the tree 'bad' on 'broken' is not run: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_chain_deeper_than_the_bound_is_refused_rather_than_walked()
    {
        var tasks = new List<string>();
        for (int i = 1; i <= 300; i++)
        {
            // Tasks 1 to 299 each wrap the next and task 300 is a leaf, so the chain is well
            // formed and its depth is the sole ground for refusal.
            tasks.Add(i < 300 ? $$"""{"id": {{i}}, "task": "ReturnSuccess", "children": [{{i + 1}}]}""" : $$"""{"id": {{i}}, "task": "Wait"}""");
        }

        using ScriptFixture f = new();
        BehaviorTree tree = new GameObject("deep").AddComponent<BehaviorTree>();
        tree.ExternalBehavior = Tree("deep", $$"""{"root": 1, "tasks": [{{string.Join(',', tasks)}}]}""");
        Assert.Equal(BehaviorStatus.Inactive, tree.Tick());
        Assert.Contains(f.Core.Log.Entries, e => e.Text.Contains("deeper than 128 levels", StringComparison.Ordinal));
    }

    [Fact]
    public void Seeded_damage_to_a_tree_asset_is_refused_or_runs_but_never_throws_out_of_the_frame()
    {
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced.
        var random = new Random(2718);
        string[] words = ["Sequence", "Selector", "Wait", "Inverter", "Nope", "LuaBehaviorTreeCall", "shared", "Hunger", "-1", "0", "1", "2", "99", "[]", "{}", "null", "true", "\"x\""];
        int refused = 0, ran = 0;
        for (int round = 0; round < 300; round++)
        {
            string json = Guard;
            // Makes one to four swaps, as the upper bound of Next is exclusive. The tokens are
            // searched afresh each time, so a later swap can hit an earlier one.
            for (int k = random.Next(1, 5); k > 0; k--)
            {
                // swap one number, name or value for another token of the format
                var tokens = System.Text.RegularExpressions.Regex.Matches(json, "\"[A-Za-z]+\"|\\b\\d+\\b|\\[\\d[^\\]]*\\]");
                // A token is a quoted word, keys included, a whole number, or a complete id list
                // such as [2, 5].
                var t = tokens[random.Next(tokens.Count)];
                json = json[..t.Index] + words[random.Next(words.Length)] + json[(t.Index + t.Length)..];
            }

            ExternalBehavior asset;
            try
            {
                asset = Tree("damaged", json);
            }
            catch (JsonException)
            {
                // Text that is no longer JSON never reaches a tree and counts as neither refused
                // nor ran.
                continue;
            }

            using ScriptFixture f = new();
            var go = new GameObject("raptor");
            // Running keeps a tree that reaches a script call active, which sets it apart from a
            // refused one below.
            go.AddComponent<LuaBehaviorTreeEvent>().Callback = static (_, _, _) => BehaviorStatus.Running;
            BehaviorTree tree = go.AddComponent<BehaviorTree>();
            tree.ExternalBehavior = asset;
            for (int i = 0; i < 4; i++)
            {
                f.Frame(0.5);
            }

            // The fixture is new in each round, so its log holds only what this tree caused.
            Assert.DoesNotContain(f.EngineLog, l => l.Contains("Exception", StringComparison.Ordinal));
            // Guard lists two variables and a refused tree exposes none, so no variables together
            // with Inactive is taken as a refusal.
            if (tree.Variables.Count == 0 && tree.ExecutionStatus == BehaviorStatus.Inactive)
            {
                refused++;
            }
            else
            {
                ran++;
            }
        }

        // Both outcomes must occur; if all rounds went one way, the damage would have exercised
        // only half of what the test claims.
        Assert.True(refused > 0 && ran > 0, $"refused {refused}, ran {ran}");
    }
}
