using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
/// <remarks>Main thread.</remarks>
public sealed partial class MeshFilter : Component
{
    private Mesh? _shared;
    private Mesh? _instance;

    /// <summary>The mesh as assigned, shared with whoever else uses it.</summary>
    public Mesh? SharedMesh
    {
        get => _shared;
        set => _shared = value;
    }

    /// <summary>The filter's own copy of the mesh, made on first access; changing it touches no other object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_shared is null || ReferenceEquals(_shared, _instance))
            {
                return _shared;
            }

            _instance = _shared.Copy(_shared.Name + " Instance");
            _shared = _instance;
            return _instance;
        }

        set => _shared = value;
    }

    protected override void OnDestroy()
    {
        if (_instance is not null)
        {
            DestroyImmediate(_instance);
            _instance = null;
        }
    }
}
