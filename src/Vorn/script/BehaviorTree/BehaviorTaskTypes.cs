namespace Vorn.Script.BehaviorTree;

/// <summary>The task classes a tree asset names, by their names: the stock composites, decorators and actions and the script tasks.</summary>
public static class BehaviorTaskTypes
{
    private static readonly Dictionary<string, Func<BehaviorTask>> s_types = new(StringComparer.Ordinal)
    {
        [nameof(Sequence)] = static () => new Sequence(),
        [nameof(Selector)] = static () => new Selector(),
        [nameof(Parallel)] = static () => new Parallel(),
        [nameof(Inverter)] = static () => new Inverter(),
        [nameof(ReturnSuccess)] = static () => new ReturnSuccess(),
        [nameof(Repeater)] = static () => new Repeater(),
        [nameof(Wait)] = static () => new Wait(),
        [nameof(SetSharedVariable)] = static () => new SetSharedVariable(),
        [nameof(CompareSharedVariable)] = static () => new CompareSharedVariable(),
        [nameof(LuaBehaviorTreeAction)] = static () => new LuaBehaviorTreeAction(),
        [nameof(LuaBehaviorTreeCall)] = static () => new LuaBehaviorTreeCall(),
        [nameof(LuaBehaviorTreeCondition)] = static () => new LuaBehaviorTreeCondition(),
    };

    public static IEnumerable<string> Names => s_types.Keys;

    /// <summary>A new task of the named class, or none for a name no class has.</summary>
    public static BehaviorTask? Create(string name) => s_types.TryGetValue(name, out Func<BehaviorTask>? make) ? make() : null;
}
