namespace Vorn.Resources;

/// <summary>The placeholder a scene loader finishes with: it stands for the loaded scene bundle and carries nothing.</summary>
public sealed class SceneBundleToken : Vorn.Engine.EngineObject
{
}
