/*
 * Gives render tests an engine whose time moves by hand: the constructor builds the engine on the
 * manual clock, routes its log into a list, then enters the engine scope and, inside it, an
 * effects scope. Tests build scene objects through the helpers, step with Frame and read Log or
 * Errors. Dispose closes the scopes in reverse order before the engine.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Render;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Tests.Render;

/// <summary>An engine on a manual clock with an entered effects context and a log kept for asserts.</summary>
internal sealed class EffectsFixture : IDisposable
{
    private readonly EngineScope _engineScope;
    private readonly EffectsContext.Scope _effectsScope;

    public EffectsFixture()
    {
        // Property initialisers run before this body, so Clock and Log already exist when the
        // engine and its sink need them.
        Engine = new EngineRoot(Clock);
        Engine.LogSink = (kind, message) => Log.Add((kind, message));
        _engineScope = Engine.Enter();
        _effectsScope = new EffectsContext().Enter();
    }

    public ManualClock Clock { get; } = new();

    public EngineRoot Engine { get; }

    public ShaderGlobals Globals => Engine.Rendering.Globals;

    public List<(LogKind Kind, string Message)> Log { get; } = [];

    public IEnumerable<string> Errors => Log.Where(l => l.Kind == LogKind.Error).Select(l => l.Message);

    public void Frame()
    {
        Clock.Advance(1.0 / 30);
        Engine.RunFrame();
    }

    public Material Material(string name, string shaderName = "Test/Body") =>
        new(name, new Shader(shaderName, shaderName, -1, [], [], [new ShaderPass("", "v", "f", RenderStateDesc.Default)])) { Name = name };

    public Light Light(string name, LightType type, float intensity, Color color, LightShadows shadows = LightShadows.None, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent);
        }

        Light light = go.AddComponent<Light>();
        (light.Type, light.Intensity, light.Color, light.Shadows) = (type, intensity, color, shadows);
        return light;
    }

    public void Dispose()
    {
        // The scope entered last is left first, and the engine goes after both.
        _effectsScope.Dispose();
        _engineScope.Dispose();
        Engine.Dispose();
    }
}
