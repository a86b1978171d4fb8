namespace Vorn.Engine.Scene;

/// <summary>A registered message handler, with or without the argument.</summary>
internal readonly record struct MessageHandler(Action? Plain, Action<object?>? WithArgument)
{
    public void Invoke(object? argument)
    {
        if (WithArgument is not null)
        {
            WithArgument(argument);
        }
        else
        {
            Plain!();
        }
    }
}
