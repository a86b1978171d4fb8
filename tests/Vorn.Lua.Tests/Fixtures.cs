/*
 * Sample types: a base class, a sealed subclass that overrides one method and overloads another,
 * and an enum.
 */
namespace Vorn.Lua.Tests;

internal class Animal
{
    public string Name { get; set; } = "animal";

    public bool Destroyed { get; set; }

    public virtual string Speak() => "...";

    /// <summary>
    /// Not overridden in Dino, so a Dino named rex also prints as "Animal rex".
    /// </summary>
    public override string ToString() => "Animal " + Name;
}

internal sealed class Dino : Animal
{
    public int Teeth { get; set; } = 60;

    public static Dino? Leader { get; set; }

    public override string Speak() => "roar";

    public int Bite(int times) => Teeth * times;

    public string Bite(string what) => "bit " + what;
}

internal enum Era
{
    Triassic = 1,
    Jurassic = 2,
    Cretaceous = 3,
}
