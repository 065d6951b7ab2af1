using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Assets;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Hands a <see cref="QuadBatch"/> to the GL the way a draw call wants it: the quads' corners written into one
/// interleaved vertex array kept from frame to frame, sent in one buffer upload, and drawn with one indexed draw
/// per texture run, with raylib's default shader and the matrices raylib draws with. Raylib's own immediate mode
/// would take about nine calls a quad into the native library and three uploads a batch. Whatever raylib still
/// holds of its own drawing goes out first, so the order on screen stays the order of drawing.
/// Must be used on the window's thread while the window is open.
/// </summary>
internal sealed class QuadStream : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct StreamVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        // The depth is a constant inside the clip volume of raylib's 2D projection (near 0, far 1: z = -0.5 maps to
        // the middle); depth testing is off, so it decides nothing else.
        public readonly float x = position.X, y = position.Y, z = -0.5f, u = uv.X, v = uv.Y;
        public readonly Color32 color = color;
    }

    private static readonly int VertexSize = Marshal.SizeOf<StreamVertex>();

    /// <summary>Quads one upload holds: the indices are 16-bit.</summary>
    internal const int MaxQuads = 16384;

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private StreamVertex[] vertices = new StreamVertex[1024];
    private readonly List<(uint texture, int first, int quads)> draws = new();
    private uint vertexArray, vertexBuffer, indexBuffer;
    private int bufferQuads;

    public void Draw(QuadBatch batch)
    {
        if (batch.quadCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        var written = 0;
        for (var r = 0; r < batch.runCount; r++)
        {
            var texture = batch.RunAt(r).texture;
            var first = written;
            foreach (var q in batch.QuadsOf(r))
            {
                if (written == MaxQuads)
                {
                    Add(texture, first, written - first);
                    Send(written);
                    written = first = 0;
                }
                var (c, a, b, d, e) = batch.QuadAt(q);
                if (vertices.Length < (written + 1) * 4) Array.Resize(ref vertices, Math.Min(MaxQuads * 4, vertices.Length * 2));
                var at = written * 4;
                vertices[at] = new StreamVertex(a.position, a.uv, c);
                vertices[at + 1] = new StreamVertex(b.position, b.uv, c);
                vertices[at + 2] = new StreamVertex(d.position, d.uv, c);
                vertices[at + 3] = new StreamVertex(e.position, e.uv, c);
                written++;
            }
            Add(texture, first, written - first);
        }
        Send(written);
    }

    private void Add(uint texture, int first, int quads)
    {
        if (quads > 0) draws.Add((texture, first, quads));
    }

    /// <summary>Uploads the first <paramref name="quads"/> quads written and draws the runs noted for them.</summary>
    private unsafe void Send(int quads)
    {
        if (quads == 0) return;
        Prepare(quads);
        Rlgl.EnableVertexArray(vertexArray);
        fixed (StreamVertex* data = vertices)
            Rlgl.UpdateVertexBuffer(vertexBuffer, data, quads * 4 * VertexSize, 0);
        var shader = Rlgl.GetShaderIdDefault();
        var locations = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(locations[(int)ShaderLocationIndex.MatrixMvp],
            Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = Vector4.One;
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        foreach (var (texture, first, count) in draws)
        {
            Rlgl.EnableTexture(texture);
            Rlgl.DrawVertexArrayElements(first * 6, count * 6, null);
        }
        draws.Clear();
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>Makes the vertex array, its vertex buffer and the quads' indices (two triangles a quad, corners in
    /// drawing order), large enough for <paramref name="quads"/>.</summary>
    private unsafe void Prepare(int quads)
    {
        if (bufferQuads >= quads) return;
        Free();
        bufferQuads = Math.Min(MaxQuads, Math.Max(quads, vertices.Length / 4));
        vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vertexArray);
        vertexBuffer = Rlgl.LoadVertexBuffer(null, bufferQuads * 4 * VertexSize, true);
        var locations = Rlgl.GetShaderLocsDefault();
        Attribute(locations[(int)ShaderLocationIndex.VertexPosition], 3, GlFloat, false, 0);
        Attribute(locations[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, 12);
        Attribute(locations[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, 20);
        var indices = new ushort[bufferQuads * 6];
        for (var q = 0; q < bufferQuads; q++)
        {
            var (v, at) = (q * 4, q * 6);
            indices[at] = indices[at + 3] = (ushort)v;
            indices[at + 1] = (ushort)(v + 1);
            indices[at + 2] = indices[at + 4] = (ushort)(v + 2);
            indices[at + 5] = (ushort)(v + 3);
        }
        fixed (ushort* data = indices)
            indexBuffer = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(int location, int components, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, VertexSize, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private void Free()
    {
        if (vertexArray == 0) return;
        Rlgl.UnloadVertexArray(vertexArray);
        Rlgl.UnloadVertexBuffer(vertexBuffer);
        Rlgl.UnloadVertexBuffer(indexBuffer);
        vertexArray = vertexBuffer = indexBuffer = 0;
        bufferQuads = 0;
    }

    public void Dispose() => Free();
}
