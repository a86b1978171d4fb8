namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>A component on a camera that tells render-objects passes with their clear-depth option on whether to clear depth first.</summary>
public interface IBeforeTransparent
{
    bool ClearDepth();
}
