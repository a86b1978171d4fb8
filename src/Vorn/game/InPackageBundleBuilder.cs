using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>A marker of the content build's; it does nothing in the running application.</summary>
public sealed class InPackageBundleBuilder : Behaviour
{
}
