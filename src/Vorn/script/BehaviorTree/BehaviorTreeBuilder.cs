using Vorn.Engine.Assets;

namespace Vorn.Script.BehaviorTree;

/// <summary>
/// Builds the running tasks of a tree asset. The asset's fields: "variables", a list of {"name", "value"} (the
/// shared variables and their first values); "tasks", a list of records each with a unique "id", the "task"
/// class name, its settings and, for composites and decorators, "children" (a list of ids); and "root", the
/// id of the first task. A tree is refused as a whole (with the reason) when a task names no known class,
/// a child id is missing, a task is reached twice or from itself (a cycle), a parent has too few or too many
/// children, a setting binds a shared variable the tree lacks, or it is larger than the bounds below.
/// </summary>
public static class BehaviorTreeBuilder
{
    /// <summary>Most tasks a tree holds.</summary>
    public const int MaxTasks = 4096;

    /// <summary>Most levels of tasks below the root.</summary>
    public const int MaxDepth = 128;

    /// <summary>Most shared variables a tree holds.</summary>
    public const int MaxVariables = 1024;

    /// <summary>The tree's root task and shared variables, or the reason it is refused.</summary>
    public static BehaviorTask? Build(ExternalBehavior asset, Behavior tree, List<SharedVariable> variables, out string? error)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(variables);
        variables.Clear();
        error = null;
        try
        {
            return BuildCore(asset.Fields, tree, variables);
        }
        catch (TreeException e)
        {
            variables.Clear();
            error = e.Message;
            return null;
        }
    }

    private static BehaviorTask BuildCore(IReadOnlyDictionary<string, SerializedValue> fields, Behavior tree, List<SharedVariable> variables)
    {
        foreach (SerializedValue v in List(fields, "variables"))
        {
            if (variables.Count == MaxVariables)
            {
                throw new TreeException($"more than {MaxVariables} shared variables");
            }

            string name = v["name"].AsString();
            if (name.Length == 0 || variables.Exists(x => x.Name == name))
            {
                throw new TreeException(name.Length == 0 ? "a shared variable without a name" : $"the shared variable '{name}' is listed twice");
            }

            SerializedValue value = v["value"];
            variables.Add(new SharedVariable(name, value.Kind switch
            {
                SerializedValueKind.Number => value.AsDouble(),
                SerializedValueKind.Bool => value.AsBool(),
                SerializedValueKind.String => value.AsString(),
                _ => null,
            }));
        }

        var records = new Dictionary<int, IReadOnlyDictionary<string, SerializedValue>>();
        foreach (SerializedValue t in List(fields, "tasks"))
        {
            if (records.Count == MaxTasks)
            {
                throw new TreeException($"more than {MaxTasks} tasks");
            }

            if (t.Kind != SerializedValueKind.Record || t["id"].Kind != SerializedValueKind.Number)
            {
                throw new TreeException("a task without a number \"id\"");
            }

            if (!records.TryAdd(t["id"].AsInt(), t.AsRecord()))
            {
                throw new TreeException($"the task id {t["id"].AsInt()} is used twice");
            }
        }

        if (!fields.TryGetValue("root", out SerializedValue? root) || root.Kind != SerializedValueKind.Number)
        {
            throw new TreeException("no \"root\" task id");
        }

        var built = new HashSet<int>();
        return Make(root.AsInt(), 0);

        BehaviorTask Make(int id, int depth)
        {
            if (depth > MaxDepth)
            {
                throw new TreeException($"deeper than {MaxDepth} levels");
            }

            if (!records.TryGetValue(id, out IReadOnlyDictionary<string, SerializedValue>? record))
            {
                throw new TreeException($"no task has the id {id}");
            }

            if (!built.Add(id))
            {
                throw new TreeException($"the task {id} is reached twice (a cycle or a shared child)");
            }

            string type = record.TryGetValue("task", out SerializedValue? name) ? name.AsString() : string.Empty;
            BehaviorTask task = BehaviorTaskTypes.Create(type) ?? throw new TreeException($"the task {id} names the unknown task class '{type}'");
            task.Owner = tree.GameObject;
            task.Tree = tree;
            var settings = new TaskFields(record, task, n => variables.Find(v => v.Name == n));
            task.ReadFields(settings);
            if (settings.Missing.Count > 0)
            {
                throw new TreeException($"the task {id} ({type}) binds the missing shared variable '{settings.Missing[0]}'");
            }

            IReadOnlyList<SerializedValue> children = List(record, "children");
            if (task is ParentTask parent)
            {
                (int min, int max) = parent.ChildCount;
                if (children.Count < min || children.Count > max)
                {
                    throw new TreeException($"the task {id} ({type}) has {children.Count} children; it takes {min} to {(max == int.MaxValue ? "any number" : max)}");
                }

                foreach (SerializedValue child in children)
                {
                    if (child.Kind != SerializedValueKind.Number)
                    {
                        throw new TreeException($"the task {id} lists a child that is not an id");
                    }

                    parent.AddChild(Make(child.AsInt(), depth + 1));
                }
            }
            else if (children.Count > 0)
            {
                throw new TreeException($"the task {id} ({type}) takes no children");
            }

            return task;
        }
    }

    private static IReadOnlyList<SerializedValue> List(IReadOnlyDictionary<string, SerializedValue> fields, string name) =>
        fields.TryGetValue(name, out SerializedValue? v) && v.Kind == SerializedValueKind.List ? v.AsList() : [];

    private sealed class TreeException(string message) : Exception(message);
}
