/*
 * Draws one resolved item at a time through GL and sends only what differs from earlier draws.
 * DrawOne sets the render state, the program, its uniforms and textures, then the mesh, and ends
 * in an indexed draw, instanced when the item has instances. Two kinds of memory make the skipping
 * work: device fields mirror the GL context (state, program, vertex array, texture units), while
 * each GlProgram remembers what its uniforms last received, as GL keeps uniforms per program. GL
 * changes made elsewhere must keep those mirrors in step, or a needed call is skipped.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Raylib.Rendering;

public sealed unsafe partial class GlDevice
{
    /// <summary>What a draw call reads of the render world, taken once for all its items.</summary>
    private readonly record struct DrawInputs(PropertySheet Globals, DefaultTextureSet Defaults);

    // the item arrives resolved: its variant, state and lightmap were chosen by the world
    private void DrawOne(in DrawInputs inputs, DrawList list, in DrawItem item, in Matrix4x4 viewProjection, bool invert)
    {
        // An item without a usable program is dropped here, before any state is touched, so the
        // mirrors still match GL.
        if (item.Variant is not { } variant || ReadyProgram(variant) is not { } program)
        {
            return;
        }

        ApplyState(item.State, invert);
        if (_program != program.Id)
        {
            _gl.UseProgram(program.Id);
            _program = program.Id;
        }

        // The view matrix is sent once per program and epoch, not once per draw. This holds only
        // while the matrix stays the same within an epoch: a new matrix under an old epoch would
        // not reach programs already used in it. A negative location means the program has no such
        // uniform.
        if (program.LastViewEpoch != _viewEpoch && program.MatrixVP >= 0)
        {
            SetMatrix(program.MatrixVP, viewProjection);
        }

        program.LastViewEpoch = _viewEpoch;
        // With the error shader the running pass belongs to another shader than the item's, so the
        // property defaults and the instance layout must come from that one.
        Shader shader = item.DrawsErrorShader ? variant.Pass.Shader ?? item.Shader : item.Shader;
        UploadProperties(inputs, program, item, shader);
        // Runs even when UploadProperties found nothing to do, because the units are shared and
        // another program may have bound its own textures to them since.
        BindProgramTextures(program);

        if (program.ObjectToWorld >= 0)
        {
            SetMatrix(program.ObjectToWorld, item.ObjectToWorld);
        }

        if (program.ObjectOrigin >= 0)
        {
            SetVector3(program.ObjectOrigin, item.Origin);
        }

        // The inverse is worked out only for programs that read it, which spares the others a
        // matrix inversion per draw.
        if (program.WorldToObject >= 0)
        {
            SetMatrix(program.WorldToObject, MatrixMath.InverseOrIdentity(item.ObjectToWorld));
        }

        if (program.LightmapScaleOffset >= 0)
        {
            // Scale 1 and offset 0 leave the lightmap coordinates as they are for an item without
            // a lightmap.
            Vector4 st = item.LightmapIndex >= 0 ? item.LightmapScaleOffset : new Vector4(1, 1, 0, 0);
            _gl.Uniform4fv(program.LightmapScaleOffset, 1, (float*)&st);
        }

        // The lightmap varies by item and not by material, so it is bound here on its own unit,
        // which BindProgramTextures leaves out.
        if (program.LightmapUnit >= 0)
        {
            GlTexture? t = TextureFor(item.Lightmap ?? inputs.Defaults.White);
            BindUnit(program.LightmapUnit, GlConst.Texture2D, t?.Id ?? 0);
        }

        if (program.ProbeLight >= 0)
        {
            SetProbeLight(program, item.Probes);
        }

        GlMesh mesh = MeshFor(item.Mesh);
        // The vertex array must be bound before BindInstances, which records its attribute
        // pointers in whichever one is current.
        BindVao(mesh.Vao);
        SubMeshDescriptor sub = item.Mesh.GetSubMesh(item.SubMesh);
        // An empty sub-mesh ends here without a draw. The state and uniforms already sent stay
        // recorded, so the next item can still build on them.
        if (sub.IndexCount <= 0)
        {
            return;
        }

        uint mode = sub.Topology switch
        {
            MeshTopology.Lines => GlConst.Lines,
            MeshTopology.LineStrip => GlConst.LineStrip,
            MeshTopology.Points => GlConst.Points,
            _ => GlConst.Triangles,
        };
        // GL takes a byte offset into the index buffer, and the indices are 32 bits wide:
        // IndexStart 300 gives 1200. The long factor keeps the product from overflowing an int.
        void* offset = (void*)(sub.IndexStart * 4L);
        if (item.InstanceCount > 0)
        {
            BindInstances(list.InstanceMatrices.Slice(item.InstanceStart, item.InstanceCount));
            // Per-instance values need all three: a program that samples them, a shader that lays
            // them out and an item that has them. Stride counts vectors per instance, so 10
            // instances with stride 3 take 30 vectors from InstanceValueStart.
            if (program.InstanceValuesUnit >= 0 && shader.InstanceLayout is { } layout && item.InstanceValueStart >= 0)
            {
                BindInstanceValues(program.InstanceValuesUnit, list.InstanceValues.Slice(item.InstanceValueStart, item.InstanceCount * layout.Stride));
            }

            // BaseVertex is added to each index after it is fetched: index 5 with BaseVertex 100
            // reads vertex 105.
            _gl.DrawElementsInstancedBaseVertex(mode, sub.IndexCount, GlConst.UnsignedInt, offset, item.InstanceCount, sub.BaseVertex);
            // The enabled inputs are part of the mesh's vertex array, so they are switched off
            // again; otherwise a later plain draw of the same mesh would still fetch from the
            // instance buffer.
            for (uint column = 0; column < 4; column++)
            {
                _gl.DisableVertexAttribArray(8 + column);
            }
        }
        else
        {
            _gl.DrawElementsBaseVertex(mode, sub.IndexCount, GlConst.UnsignedInt, offset, sub.BaseVertex);
        }
    }

    /// <summary>
    /// Sends the probe coefficients only when the program holds others. ProbesCleared marks that it
    /// holds zeros; LastProbes and its version mark which light it holds.
    /// </summary>
    private void SetProbeLight(GlProgram program, ProbeLighting? probes)
    {
        if (probes is null)
        {
            if (!program.ProbesCleared)
            {
                Vector4* zero = stackalloc Vector4[SphericalHarmonicsL2.CoefficientCount];
                _gl.Uniform4fv(program.ProbeLight, SphericalHarmonicsL2.CoefficientCount, (float*)zero);
                program.ProbesCleared = true;
                // Forgetting the last probes forces a new upload when they return: after P, then
                // null, then P again, the program holds zeros and must not be taken for still
                // holding P.
                program.LastProbes = null;
            }

            return;
        }

        // a renderer's light changes only when it moves, so a renderer drawn again finds it set
        if (ReferenceEquals(program.LastProbes, probes) && program.LastProbesVersion == probes.Version)
        {
            return;
        }

        program.ProbesCleared = false;
        program.LastProbes = probes;
        program.LastProbesVersion = probes.Version;
        // GL reads CoefficientCount vectors from this pointer without a check, so Packed must hold
        // at least that many.
        fixed (Vector4* p = probes.Packed)
        {
            _gl.Uniform4fv(program.ProbeLight, SphericalHarmonicsL2.CoefficientCount, (float*)p);
        }
    }

    /// <summary>
    /// Brings the program's material uniforms up to date for this item in one of three ways:
    /// nothing when the sheets are unchanged, only the per-draw values when material and globals
    /// are unchanged, or every uniform otherwise. Textures are only noted in the program here;
    /// BindProgramTextures binds them.
    /// </summary>
    private void UploadProperties(in DrawInputs inputs, GlProgram program, in DrawItem item, Shader shader)
    {
        PropertySheet globals = inputs.Globals;
        Material material = item.Material;
        PropertySheet? perDraw = item.Properties;
        // References tell the sheets apart and versions catch edits inside the same sheet, so both
        // are compared.
        bool sameBase = ReferenceEquals(program.LastMaterial, material) && program.LastMaterialVersion == material.Values.Version
            && program.LastGlobalsVersion == globals.Version;
        // A version of -1 stands for an item without its own sheet.
        if (sameBase && ReferenceEquals(program.LastPerDraw, perDraw) && program.LastPerDrawVersion == (perDraw?.Version ?? -1))
        {
            return;
        }

        program.LastMaterial = material;
        program.LastMaterialVersion = material.Values.Version;
        program.LastPerDraw = perDraw;
        program.LastPerDrawVersion = perDraw?.Version ?? -1;
        program.LastGlobalsVersion = globals.Version;
        var values = new ValueChain(perDraw, material.Values, globals, shader);
        GlUniform[] uniforms = program.Uniforms;
        // Remembers for each uniform whether its last value came from a per-draw sheet, so that
        // the next draw knows which ones to put back.
        bool[] fromPerDraw = program.FromPerDraw;
        for (int i = 0; i < uniforms.Length; i++)
        {
            ref GlUniform u = ref uniforms[i];

            // draws of one material that differ by their own values (a crowd's frames) set only those
            bool own = perDraw is not null && Holds(perDraw, u);
            // A uniform is skipped only if this draw has no value of its own and the last one had
            // none either. If draw A sets its own colour and draw B of the same material does not,
            // the flag is still true at B, so B sends the material's colour again.
            if (sameBase && !own && !fromPerDraw[i])
            {
                continue;
            }

            fromPerDraw[i] = own;
            switch (u.Kind)
            {
                case UniformKind.Float:
                {
                    float f = values.Float(u.PropertyId);
                    _gl.Uniform1fv(u.Location, 1, &f);
                    break;
                }

                case UniformKind.Int:
                    // Sheets hold integers as floats, so the value is rounded, not cut: 2.9999
                    // gives 3. Exact halves go to the even neighbour, so 2.5 gives 2.
                    _gl.Uniform1i(u.Location, (int)MathF.Round(values.Float(u.PropertyId)));
                    break;
                case UniformKind.Vec2:
                {
                    Vector4 v = values.Vector(u.PropertyId);
                    // GL reads just the first two floats of the vector; the three-component case
                    // below works the same way.
                    _gl.Uniform2fv(u.Location, 1, (float*)&v);
                    break;
                }

                case UniformKind.Vec3:
                {
                    Vector4 v = values.Vector(u.PropertyId);
                    _gl.Uniform3fv(u.Location, 1, (float*)&v);
                    break;
                }

                case UniformKind.Vec4:
                {
                    Vector4 v = values.Vector(u.PropertyId);
                    _gl.Uniform4fv(u.Location, 1, (float*)&v);
                    break;
                }

                case UniformKind.Mat3:
                {
                    Matrix4x4 m = values.Matrix(u.PropertyId);
                    // Takes the upper-left 3x3 part row by row. GL is told not to transpose, so
                    // each row here becomes a column in GLSL, as with the 4x4 matrices.
                    float* f = stackalloc float[9] { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33 };
                    _gl.UniformMatrix3fv(u.Location, 1, 0, f);
                    break;
                }

                case UniformKind.Mat4:
                    SetMatrix(u.Location, values.Matrix(u.PropertyId));
                    break;
                case UniformKind.FloatArray:
                    if (values.FloatArray(u.PropertyId) is { } fa)
                    {
                        fixed (float* p = fa)
                        {
                            // The smaller length wins, so GL neither reads past the managed array
                            // nor writes past the uniform: 20 floats for a size of 16 send 16, and
                            // 4 floats set the first 4 elements alone.
                            _gl.Uniform1fv(u.Location, Math.Min(fa.Length, u.ArraySize), p);
                        }
                    }

                    break;
                case UniformKind.Vec4Array:
                    if (values.VectorArray(u.PropertyId) is { } va)
                    {
                        fixed (Vector4* p = va)
                        {
                            _gl.Uniform4fv(u.Location, Math.Min(va.Length, u.ArraySize), (float*)p);
                        }
                    }

                    break;
                case UniformKind.Mat4Array:
                    if (values.MatrixArray(u.PropertyId) is { } ma)
                    {
                        fixed (Matrix4x4* p = ma)
                        {
                            _gl.UniformMatrix4fv(u.Location, Math.Min(ma.Length, u.ArraySize), 0, (float*)p);
                        }
                    }

                    break;
                case UniformKind.Sampler2D:
                case UniformKind.SamplerCube:
                case UniformKind.Sampler3D:
                {
                    Texture texture = values.Texture(inputs.Defaults, u.PropertyId);
                    // Sampling the texture that is being drawn into is undefined in GL, so the
                    // current target counts as missing and gets the fallback.
                    GlTexture? t = ReferenceEquals(texture, _target) ? null : TextureFor(texture);
                    uint wanted = u.Kind switch
                    {
                        UniformKind.SamplerCube => GlConst.TextureCubeMap,
                        UniformKind.Sampler3D => GlConst.Texture3D,
                        _ => GlConst.Texture2D,
                    };
                    // A texture of the wrong target cannot serve the sampler. For a 2D sampler the
                    // test only rules out cube and volume textures; the other two kinds need an
                    // exact match.
                    bool fits = t is not null && (wanted == GlConst.Texture2D
                        ? t.Target != GlConst.TextureCubeMap && t.Target != GlConst.Texture3D
                        : t.Target == wanted);
                    if (!fits)
                    {
                        t = TextureFor(wanted == GlConst.Texture3D ? WhiteVolume : inputs.Defaults.White);
                    }

                    // The id is stored with its own target, because BindUnit needs both to bind
                    // it.
                    program.Textures[u.Unit] = t?.Id ?? 0;
                    program.TextureTargets[u.Unit] = t?.Target ?? GlConst.Texture2D;
                    break;
                }

                case UniformKind.TextureScaleOffset:
                {
                    Vector4 st = values.ScaleOffset(u.PropertyId);
                    _gl.Uniform4fv(u.Location, 1, (float*)&st);
                    break;
                }

                case UniformKind.TexelSize:
                {
                    Texture texture = values.Texture(inputs.Defaults, u.PropertyId);
                    // Gives the size of one texel and then the size in texels: a 256 by 128
                    // texture yields (0.00390625, 0.0078125, 256, 128).
                    var size = new Vector4(1f / texture.Width, 1f / texture.Height, texture.Width, texture.Height);
                    _gl.Uniform4fv(u.Location, 1, (float*)&size);
                    break;
                }
            }
        }
    }

    /// <summary>Whether the sheet has the value of the kind the uniform reads (as <see cref="ValueChain"/> looks it up).</summary>
    private static bool Holds(PropertySheet sheet, in GlUniform u) => u.Kind switch
    {
        UniformKind.Float or UniformKind.Int => sheet.TryGetFloat(u.PropertyId, out _),
        UniformKind.Vec2 or UniformKind.Vec3 or UniformKind.Vec4 => sheet.TryGetVector(u.PropertyId, out _),
        UniformKind.Mat3 or UniformKind.Mat4 => sheet.TryGetMatrix(u.PropertyId, out _),
        UniformKind.FloatArray => sheet.TryGetFloatArray(u.PropertyId, out _),
        UniformKind.Vec4Array => sheet.TryGetVectorArray(u.PropertyId, out _),
        UniformKind.Mat4Array => sheet.TryGetMatrixArray(u.PropertyId, out _),
        UniformKind.Sampler2D or UniformKind.SamplerCube or UniformKind.Sampler3D or UniformKind.TextureScaleOffset or UniformKind.TexelSize
            => sheet.TryGetTexture(u.PropertyId, out _),
        _ => false,
    };

    private void BindProgramTextures(GlProgram program)
    {
        uint[] ids = program.Textures;
        for (int unit = 0; unit < ids.Length; unit++)
        {
            if (unit != program.LightmapUnit && unit != program.InstanceValuesUnit)
            {
                BindUnit(unit, program.TextureTargets[unit], ids[unit]);
            }
        }
    }

    /// <summary>
    /// Binds a texture unless the unit already holds it with the same target. Id 0 is not taken as
    /// already bound, and units from MaxUnits up are ignored. After a skipped call the active unit
    /// is whatever it was before, so callers cannot count on it being this one.
    /// </summary>
    private void BindUnit(int unit, uint target, uint id)
    {
        if (unit >= MaxUnits || (_unitTextures[unit] == id && _unitTargets[unit] == target && id != 0))
        {
            return;
        }

        _gl.ActiveTexture(GlConst.Texture0 + (uint)unit);
        _gl.BindTexture(target, id);
        _unitTextures[unit] = id;
        _unitTargets[unit] = target;
    }

    private void BindVao(uint vao)
    {
        if (_vao != vao)
        {
            _gl.BindVertexArray(vao);
            _vao = vao;
        }
    }

    /// <summary>
    /// Copies the matrices into one buffer shared by the instanced draws and points inputs 8 to 11
    /// of the current vertex array at it.
    /// </summary>
    private void BindInstances(ReadOnlySpan<Matrix4x4> matrices)
    {
        if (_instanceBuffer == 0)
        {
            uint b;
            _gl.GenBuffers(1, &b);
            _instanceBuffer = b;
        }

        _gl.BindBuffer(GlConst.ArrayBuffer, _instanceBuffer);
        // A matrix is 16 floats of 4 bytes, which makes 64.
        int bytes = matrices.Length * 64;
        fixed (Matrix4x4* p = matrices)
        {
            if (bytes <= _instanceBytes)
            {
                _gl.BufferSubData(GlConst.ArrayBuffer, 0, bytes, p);
            }
            else
            {
                // Growing to at least double keeps reallocations rare: with 6400 bytes held, 150
                // matrices need 9600 and the buffer grows to 12800.
                _instanceBytes = Math.Max(bytes, _instanceBytes * 2);
                _gl.BufferData(GlConst.ArrayBuffer, _instanceBytes, null, GlConst.StreamDraw);
                _gl.BufferSubData(GlConst.ArrayBuffer, 0, bytes, p);
            }
        }

        // one matrix per instance, one row of the engine's matrix per input: GLSL reads the columns of the transpose
        for (uint column = 0; column < 4; column++)
        {
            // The pointer captures the buffer bound to ArrayBuffer at this moment, so the bind
            // above must come first. The four rows start at bytes 0, 16, 32 and 48 of each 64-byte
            // matrix, and divisor 1 moves on once per instance instead of once per vertex.
            _gl.VertexAttribPointer(8 + column, 4, GlConst.Float, 0, 64, (void*)(column * 16));
            _gl.VertexAttribDivisor(8 + column, 1);
            _gl.EnableVertexAttribArray(8 + column);
        }
    }

    /// <summary>
    /// Passes the per-instance values through a buffer texture, where each Vector4 is one Rgba32F
    /// texel of 16 bytes. The buffer and texture are made at first use and kept for later draws.
    /// </summary>
    private void BindInstanceValues(int unit, ReadOnlySpan<Vector4> values)
    {
        if (_valueBuffer == 0)
        {
            uint b;
            uint t;
            _gl.GenBuffers(1, &b);
            _gl.GenTextures(1, &t);
            _valueBuffer = b;
            _valueTexture = t;
            _gl.BindBuffer(GlConst.TextureBuffer, b);
            _gl.BufferData(GlConst.TextureBuffer, 4096, null, GlConst.StreamDraw);
            _valueBytes = 4096;
            // TexBuffer acts on the texture bound to the active unit, so the new texture has to be
            // bound first.
            BindUnit(unit, GlConst.TextureBuffer, t);
            _gl.TexBuffer(GlConst.TextureBuffer, GlConst.Rgba32F, b);
        }

        _gl.BindBuffer(GlConst.TextureBuffer, _valueBuffer);
        int bytes = values.Length * 16;
        fixed (Vector4* p = values)
        {
            if (bytes > _valueBytes)
            {
                // new storage for the same buffer: the texture keeps reading it
                _valueBytes = Math.Max(bytes, _valueBytes * 2);
                _gl.BufferData(GlConst.TextureBuffer, _valueBytes, null, GlConst.StreamDraw);
            }

            _gl.BufferSubData(GlConst.TextureBuffer, 0, bytes, p);
        }

        // On later calls the unit may hold something else, so the texture is bound again; right
        // after creation this finds it in place.
        BindUnit(unit, GlConst.TextureBuffer, _valueTexture);
    }

    private void SetVector3(int location, Vector3 v) => _gl.Uniform3fv(location, 1, (float*)&v);

    private void SetMatrix(int location, in Matrix4x4 m)
    {
        fixed (Matrix4x4* p = &m)
        {
            _gl.UniformMatrix4fv(location, 1, 0, (float*)p);
        }
    }

    /// <summary>
    /// Compares each part of the wanted state with _state and calls GL only for the differences,
    /// recording what was sent. A call and its record must stay together, or later draws compare
    /// against a state GL does not have.
    /// </summary>
    private void ApplyState(in RenderState s, bool invert)
    {
        int blend = s.BlendEnabled ? 1 : 0;
        if (_state.Blend != blend)
        {
            if (blend != 0)
            {
                _gl.Enable(GlConst.Blend);
            }
            else
            {
                _gl.Disable(GlConst.Blend);
            }

            _state.Blend = blend;
        }

        // Factors and equation matter only while blending is on, so with it off they are neither
        // sent nor recorded, and the record keeps matching what GL last got.
        if (blend != 0 && (_state.Src != s.BlendSrc || _state.Dst != s.BlendDst || _state.SrcAlpha != s.BlendSrcAlpha || _state.DstAlpha != s.BlendDstAlpha))
        {
            _gl.BlendFuncSeparate(Factor(s.BlendSrc), Factor(s.BlendDst), Factor(s.BlendSrcAlpha), Factor(s.BlendDstAlpha));
            (_state.Src, _state.Dst, _state.SrcAlpha, _state.DstAlpha) = (s.BlendSrc, s.BlendDst, s.BlendSrcAlpha, s.BlendDstAlpha);
        }

        if (blend != 0 && _state.Op != s.BlendOp)
        {
            _gl.BlendEquation(s.BlendOp switch
            {
                BlendOp.Subtract => GlConst.FuncSubtract,
                BlendOp.ReverseSubtract => GlConst.FuncReverseSubtract,
                BlendOp.Min => GlConst.Min,
                BlendOp.Max => GlConst.Max,
                _ => GlConst.FuncAdd,
            });
            _state.Op = s.BlendOp;
        }

        // A bool has no value for "not known", so a separate flag forces the first call whatever
        // DepthWrite holds.
        if (_state.DepthWriteKnown == 0 || _state.DepthWrite != s.ZWrite)
        {
            _gl.DepthMask(s.ZWrite ? (byte)1 : (byte)0);
            _state.DepthWrite = s.ZWrite;
            _state.DepthWriteKnown = 1;
        }

        if (_state.DepthFunc != s.ZTest)
        {
            // the test stays on even for "always": with it off GL would not write depth either
            _gl.DepthFunc(Compare(s.ZTest == CompareFunction.Disabled ? CompareFunction.Always : s.ZTest));
            _state.DepthFunc = s.ZTest;
        }

        int cull = s.Cull == CullMode.Off ? 0 : 1;
        if (_state.Cull != cull)
        {
            if (cull != 0)
            {
                _gl.Enable(GlConst.CullFace);
            }
            else
            {
                _gl.Disable(GlConst.CullFace);
            }

            _state.Cull = cull;
        }

        if (cull != 0)
        {
            // Inverting swaps the culled side: Back gives Back normally and Front when inverted,
            // and Front gives the reverse.
            uint face = (s.Cull == CullMode.Back) ^ invert ? GlConst.Back : GlConst.Front;
            if (_state.CullFace != face)
            {
                _gl.CullFace(face);
                _state.CullFace = face;
            }
        }

        if (_state.ColorMask != s.ColorMask)
        {
            ColorWriteMask m = s.ColorMask;
            _gl.ColorMask(Bit(m, ColorWriteMask.Red), Bit(m, ColorWriteMask.Green), Bit(m, ColorWriteMask.Blue), Bit(m, ColorWriteMask.Alpha));
            _state.ColorMask = m;
        }

        ApplyStencil(s);
        int offset = s.OffsetFactor != 0f || s.OffsetUnits != 0f ? 1 : 0;
        // The factors are compared only while the offset is on. Turning it off records zeros
        // although GL keeps the old factors, but turning it on again changes the flag and so sends
        // them anew.
        if (_state.Offset != offset || (offset != 0 && (_state.OffsetFactor != s.OffsetFactor || _state.OffsetUnits != s.OffsetUnits)))
        {
            if (offset != 0)
            {
                _gl.Enable(GlConst.PolygonOffsetFill);
                _gl.PolygonOffset(s.OffsetFactor, s.OffsetUnits);
            }
            else
            {
                _gl.Disable(GlConst.PolygonOffsetFill);
            }

            (_state.Offset, _state.OffsetFactor, _state.OffsetUnits) = (offset, s.OffsetFactor, s.OffsetUnits);
        }
    }

    /// <summary>
    /// Works like ApplyState for the stencil part. With the test off the remaining settings have no
    /// effect on the draw, so they are left unsent and unrecorded.
    /// </summary>
    private void ApplyStencil(in RenderState s)
    {
        int on = s.StencilEnabled ? 1 : 0;
        if (_state.Stencil != on)
        {
            if (on != 0)
            {
                _gl.Enable(GlConst.StencilTest);
            }
            else
            {
                _gl.Disable(GlConst.StencilTest);
            }

            _state.Stencil = on;
        }

        if (on == 0)
        {
            return;
        }

        // One GL call sets comparison, reference and read mask together, so a change in any of
        // them resends all three.
        if (_state.StencilComp != s.StencilComp || _state.StencilRef != s.StencilRef || _state.StencilReadMask != s.StencilReadMask)
        {
            _gl.StencilFunc(Compare(s.StencilComp), s.StencilRef, (uint)s.StencilReadMask);
            (_state.StencilComp, _state.StencilRef, _state.StencilReadMask) = (s.StencilComp, s.StencilRef, s.StencilReadMask);
        }

        if (_state.StencilWriteMask != s.StencilWriteMask)
        {
            _gl.StencilMask((uint)s.StencilWriteMask);
            _state.StencilWriteMask = s.StencilWriteMask;
        }

        if (_state.StencilPass != s.StencilPass || _state.StencilFail != s.StencilFail || _state.StencilZFail != s.StencilZFail)
        {
            // GL wants the order stencil fail, depth fail, pass, which differs from the order of
            // the comparison above.
            _gl.StencilOp(Op(s.StencilFail), Op(s.StencilZFail), Op(s.StencilPass));
            (_state.StencilPass, _state.StencilFail, _state.StencilZFail) = (s.StencilPass, s.StencilFail, s.StencilZFail);
        }
    }

    private static byte Bit(ColorWriteMask mask, ColorWriteMask bit) => (mask & bit) != 0 ? (byte)1 : (byte)0;

    private static uint Factor(BlendMode m) => m switch
    {
        BlendMode.Zero => GlConst.Zero,
        BlendMode.One => GlConst.One,
        BlendMode.DstColor => GlConst.DstColor,
        BlendMode.SrcColor => GlConst.SrcColor,
        BlendMode.OneMinusDstColor => GlConst.OneMinusDstColor,
        BlendMode.SrcAlpha => GlConst.SrcAlpha,
        BlendMode.OneMinusSrcColor => GlConst.OneMinusSrcColor,
        BlendMode.DstAlpha => GlConst.DstAlpha,
        BlendMode.OneMinusDstAlpha => GlConst.OneMinusDstAlpha,
        BlendMode.SrcAlphaSaturate => GlConst.SrcAlphaSaturate,
        _ => GlConst.OneMinusSrcAlpha,
    };

    /// <summary>
    /// Values not listed, Disabled among them, become Always, so an unknown comparison lets
    /// everything pass.
    /// </summary>
    private static uint Compare(CompareFunction f) => f switch
    {
        CompareFunction.Never => GlConst.Never,
        CompareFunction.Less => GlConst.Less,
        CompareFunction.Equal => GlConst.Equal,
        CompareFunction.LessEqual => GlConst.LEqual,
        CompareFunction.Greater => GlConst.Greater,
        CompareFunction.NotEqual => GlConst.NotEqual,
        CompareFunction.GreaterEqual => GlConst.GEqual,
        _ => GlConst.Always,
    };

    private static uint Op(StencilOp op) => op switch
    {
        StencilOp.Zero => GlConst.Zero,
        StencilOp.Replace => GlConst.Replace,
        StencilOp.IncrementSaturate => GlConst.Incr,
        StencilOp.DecrementSaturate => GlConst.Decr,
        StencilOp.Invert => GlConst.Invert,
        StencilOp.IncrementWrap => GlConst.IncrWrap,
        StencilOp.DecrementWrap => GlConst.DecrWrap,
        _ => GlConst.Keep,
    };

    /// <summary>Where a uniform's value comes from: the draw's values, the material's, the global ones, then the shader's default.</summary>
    private readonly ref struct ValueChain(PropertySheet? perDraw, PropertySheet material, PropertySheet globals, Shader shader)
    {
        /// <summary>
        /// The first sheet that has the id as a float wins: 0.5 in the material beats 0.8 in the
        /// globals unless the draw has its own. Without any, the X of the shader's default is used,
        /// or 0 if the shader does not declare the property.
        /// </summary>
        public float Float(int id)
        {
            if ((perDraw is not null && perDraw.TryGetFloat(id, out float f)) || material.TryGetFloat(id, out f) || globals.TryGetFloat(id, out f))
            {
                return f;
            }

            return shader.FindProperty(id)?.DefaultValue.X ?? 0f;
        }

        public Vector4 Vector(int id)
        {
            if ((perDraw is not null && perDraw.TryGetVector(id, out Vector4 v)) || material.TryGetVector(id, out v) || globals.TryGetVector(id, out v))
            {
                return v;
            }

            return shader.FindProperty(id)?.DefaultValue ?? Vector4.Zero;
        }

        public Matrix4x4 Matrix(int id)
        {
            if ((perDraw is not null && perDraw.TryGetMatrix(id, out Matrix4x4 m)) || material.TryGetMatrix(id, out m) || globals.TryGetMatrix(id, out m))
            {
                return m;
            }

            // Matrices take no default from the shader; identity stands in when no sheet has one.
            return Matrix4x4.Identity;
        }

        /// <summary>
        /// Null means that no sheet has the array, and the caller then sends nothing.
        /// </summary>
        public float[]? FloatArray(int id) =>
            (perDraw is not null && perDraw.TryGetFloatArray(id, out float[] a)) || material.TryGetFloatArray(id, out a) || globals.TryGetFloatArray(id, out a) ? a : null;

        public Vector4[]? VectorArray(int id) =>
            (perDraw is not null && perDraw.TryGetVectorArray(id, out Vector4[] a)) || material.TryGetVectorArray(id, out a) || globals.TryGetVectorArray(id, out a) ? a : null;

        public Matrix4x4[]? MatrixArray(int id) =>
            (perDraw is not null && perDraw.TryGetMatrixArray(id, out Matrix4x4[] a)) || material.TryGetMatrixArray(id, out a) || globals.TryGetMatrixArray(id, out a) ? a : null;

        public Texture Texture(in DefaultTextureSet defaults, int id)
        {
            // The first slot found decides. If its texture is null or destroyed, the search does
            // not go on to the next sheet but falls to the shader's named default, or "white"
            // where there is none.
            if (Slot(id, out TextureSlot slot) && slot.Texture is { IsDestroyed: false } t)
            {
                return t;
            }

            return defaults.ByName(shader.FindProperty(id)?.DefaultTexture ?? "white");
        }

        /// <summary>
        /// Reads the same slot as Texture but ignores whether its texture is alive, so the scale
        /// and offset still apply when a default texture takes its place.
        /// </summary>
        public Vector4 ScaleOffset(int id) => Slot(id, out TextureSlot slot) ? slot.ScaleOffset : TextureSlot.NoScaleOffset;

        private bool Slot(int id, out TextureSlot slot) =>
            (perDraw is not null && perDraw.TryGetTexture(id, out slot)) || material.TryGetTexture(id, out slot) || globals.TryGetTexture(id, out slot);
    }
}
