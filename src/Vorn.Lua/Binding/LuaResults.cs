namespace Vorn.Lua.Binding;

/// <summary>One result pushed: the single out value of a method without a return value.</summary>
public readonly struct LuaResults<T1>(T1 v1) : ILuaResults
{
    public readonly T1 Item1 = v1;

    public int Push(LuaState state, IntPtr l)
    {
        LuaStack.Push(state, l, Item1);
        return 1;
    }
}

/// <summary>2 results pushed in order: a return value and its out values.</summary>
public readonly struct LuaResults<T1, T2>(T1 v1, T2 v2) : ILuaResults
{
    public readonly T1 Item1 = v1;
    public readonly T2 Item2 = v2;

    public int Push(LuaState state, IntPtr l)
    {
        LuaStack.Push(state, l, Item1);
        LuaStack.Push(state, l, Item2);
        return 2;
    }
}

/// <summary>3 results pushed in order: a return value and its out values.</summary>
public readonly struct LuaResults<T1, T2, T3>(T1 v1, T2 v2, T3 v3) : ILuaResults
{
    public readonly T1 Item1 = v1;
    public readonly T2 Item2 = v2;
    public readonly T3 Item3 = v3;

    public int Push(LuaState state, IntPtr l)
    {
        LuaStack.Push(state, l, Item1);
        LuaStack.Push(state, l, Item2);
        LuaStack.Push(state, l, Item3);
        return 3;
    }
}

/// <summary>4 results pushed in order: a return value and its out values.</summary>
public readonly struct LuaResults<T1, T2, T3, T4>(T1 v1, T2 v2, T3 v3, T4 v4) : ILuaResults
{
    public readonly T1 Item1 = v1;
    public readonly T2 Item2 = v2;
    public readonly T3 Item3 = v3;
    public readonly T4 Item4 = v4;

    public int Push(LuaState state, IntPtr l)
    {
        LuaStack.Push(state, l, Item1);
        LuaStack.Push(state, l, Item2);
        LuaStack.Push(state, l, Item3);
        LuaStack.Push(state, l, Item4);
        return 4;
    }
}

/// <summary>6 results pushed in order: a return value and its out values (a ray's origin and direction).</summary>
public readonly struct LuaResults<T1, T2, T3, T4, T5, T6>(T1 v1, T2 v2, T3 v3, T4 v4, T5 v5, T6 v6) : ILuaResults
{
    public readonly T1 Item1 = v1;
    public readonly T2 Item2 = v2;
    public readonly T3 Item3 = v3;
    public readonly T4 Item4 = v4;
    public readonly T5 Item5 = v5;
    public readonly T6 Item6 = v6;

    public int Push(LuaState state, IntPtr l)
    {
        LuaStack.Push(state, l, Item1);
        LuaStack.Push(state, l, Item2);
        LuaStack.Push(state, l, Item3);
        LuaStack.Push(state, l, Item4);
        LuaStack.Push(state, l, Item5);
        LuaStack.Push(state, l, Item6);
        return 6;
    }
}
