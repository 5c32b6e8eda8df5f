using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Holefall.Desktop;

/// <summary>
/// One batch's instance matrices kept on the GPU from frame to frame, and the instanced draw that
/// reads them. Only the run of slots that changed since the last frame is sent again: most of a level
/// rests most of the time, and raylib's own instanced draw made, filled and freed a buffer every call.
/// </summary>
/// <remarks>
/// Matrices are given in the GPU's order (raylib's matrix transposed, as its instanced draw sends them).
/// The draw mirrors raylib's for a shader that reads only <c>mvp</c> and the instance matrix at
/// <see cref="ShaderLocationIndex.MatrixModel"/>.
/// </remarks>
internal sealed class InstanceBuffer : IDisposable
{
    private const int GlFloat = 0x1406;
    private static readonly int MatrixBytes = System.Runtime.CompilerServices.Unsafe.SizeOf<Matrix4x4>();

    private uint _vbo;
    private int _capacity;
    private Matrix4x4[] _sent = new Matrix4x4[16];
    private int _sentCount;

    /// <summary>Bytes sent to the GPU by the last <see cref="Update"/> (benchmarks and the work report).</summary>
    public int LastUploadBytes { get; private set; }

    /// <summary>Brings the GPU copy up to <paramref name="transforms"/>' first <paramref name="count"/>, sending what differs.</summary>
    public unsafe void Update(Matrix4x4[] transforms, int count)
    {
        LastUploadBytes = 0;
        if (count == 0) return;
        if (count > _capacity)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _capacity = Math.Max(16, count * 2);
            fixed (Matrix4x4* p = transforms)
            {
                // Sized for growth; slots past count are filled as they come into use.
                _vbo = Rlgl.LoadVertexBuffer(null, _capacity * MatrixBytes, true);
                Rlgl.UpdateVertexBuffer(_vbo, p, count * MatrixBytes, 0);
            }

            if (_sent.Length < _capacity) _sent = new Matrix4x4[_capacity];
            Array.Copy(transforms, _sent, count);
            _sentCount = count;
            LastUploadBytes = count * MatrixBytes;
            return;
        }

        int first = -1, last = -1;
        for (int i = 0; i < count; i++)
        {
            if (i < _sentCount && transforms[i].Equals(_sent[i])) continue;
            if (first < 0) first = i;
            last = i;
            _sent[i] = transforms[i];
        }

        _sentCount = count;
        if (first < 0) return;
        int bytes = (last - first + 1) * MatrixBytes;
        fixed (Matrix4x4* p = &transforms[first]) Rlgl.UpdateVertexBuffer(_vbo, p, bytes, first * MatrixBytes);
        LastUploadBytes = bytes;
    }

    /// <summary>Draws <paramref name="count"/> instances of the mesh with the shader; call inside the 3D view.</summary>
    public unsafe void Draw(RMesh mesh, Shader shader, int count)
    {
        if (count == 0 || _vbo == 0) return;
        int instanceLoc = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        int mvpLoc = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        if (instanceLoc < 0 || !Rlgl.EnableVertexArray(mesh.VaoId)) return;

        Rlgl.EnableShader(shader.Id);
        var modelView = Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview());
        Rlgl.SetUniformMatrix(mvpLoc, Raymath.MatrixMultiply(modelView, Rlgl.GetMatrixProjection()));

        Rlgl.EnableVertexBuffer(_vbo);
        for (uint i = 0; i < 4; i++)
        {
            uint loc = (uint)instanceLoc + i;
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, MatrixBytes, (int)i * 16);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }

        Rlgl.DisableVertexBuffer();
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        _capacity = 0;
        _sentCount = 0;
    }
}
