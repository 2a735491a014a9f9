using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace ZorblyTouch.Desktop.Drawing;

/// <summary>
/// The triangles of the frame's shapes, collected in our own vertex array and handed to the GPU a
/// run at a time. Feathered shapes are hundreds of vertices each; sending them one call per vertex
/// through raylib's immediate mode cost more than drawing them. A run is drawn (<see cref="Flush"/>)
/// before anything raylib draws itself (text, the background, a change of blending or target), so
/// the order of the draw list holds.
/// </summary>
internal static unsafe class Geometry
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X, Y;
        public RColor Color;
    }

    // Room for a busy frame; a frame that needs more starts again at the front of the buffer.
    // Whole triangles fill it exactly, so a triangle is never split across the restart.
    private const int Capacity = 3 << 16;
    private const int Stride = 12;

    private static readonly Vertex[] Vertices = new Vertex[Capacity];
    private static int _start, _count;
    private static uint _vao, _vbo;
    private static bool _ready, _failed;

    /// <summary>Vertices handed to the GPU since the window opened, for the curious.</summary>
    public static long Submitted { get; set; }

    /// <summary>Adds one vertex of a triangle list.</summary>
    public static void Add(Vector2 p, RColor color)
    {
        if (_start + _count == Capacity)
        {
            Flush();
            _start = 0;
        }
        ref var v = ref Vertices[_start + _count++];
        v.X = p.X;
        v.Y = p.Y;
        v.Color = color;
    }

    /// <summary>Starts a frame: the buffer is written from the front again.</summary>
    public static void BeginFrame() => _start = _count = 0;

    /// <summary>Draws what has been added since the last flush, after whatever raylib still holds.</summary>
    public static void Flush()
    {
        // Whole triangles only; a partial one would be a bug upstream.
        _count -= _count % 3;
        if (_count == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (!_ready && !_failed) Load();
        if (_failed)
        {
            Immediate();
        }
        else
        {
            fixed (Vertex* p = &Vertices[_start])
                Rlgl.UpdateVertexBuffer(_vbo, p, _count * Stride, _start * Stride);
            Draw(_start, _count);
        }
        Submitted += _count;
        _start += _count;
        _count = 0;
    }

    private static void Load()
    {
        _vao = Rlgl.LoadVertexArray();
        if (_vao != 0) Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, Capacity * Stride, true);
        if (_vao != 0) Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        _failed = _vbo == 0;
        _ready = true;
    }

    private static void Draw(int first, int count)
    {
        int* locs = Rlgl.GetShaderLocsDefault();
        int position = locs[(int)ShaderLocationIndex.VertexPosition];
        int colour = locs[(int)ShaderLocationIndex.VertexColor];
        int texcoord = locs[(int)ShaderLocationIndex.VertexTexcoord01];

        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = new Vector4(1f, 1f, 1f, 1f);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        // The default shader multiplies by its texture: the 1 × 1 white one, read at its corner.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        int slot = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);

        if (_vao != 0) Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        Rlgl.SetVertexAttribute((uint)position, 2, Rlgl.FLOAT, false, Stride, 0);
        Rlgl.EnableVertexAttribute((uint)position);
        Rlgl.SetVertexAttribute((uint)colour, 4, Rlgl.UNSIGNED_BYTE, true, Stride, 8);
        Rlgl.EnableVertexAttribute((uint)colour);
        if (texcoord >= 0)
        {
            Rlgl.DisableVertexAttribute((uint)texcoord);
            var corner = Vector2.Zero;
            Rlgl.SetVertexAttributeDefault(texcoord, &corner, (int)ShaderAttributeDataType.Vec2, 2);
        }

        Rlgl.DrawVertexArray(first, count);

        Rlgl.DisableVertexAttribute((uint)position);
        Rlgl.DisableVertexAttribute((uint)colour);
        Rlgl.DisableVertexBuffer();
        if (_vao != 0) Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    // Without a vertex buffer (a very old driver), the run goes through raylib one vertex at a time.
    private static void Immediate()
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = _start; i < _start + _count; i++)
        {
            ref var v = ref Vertices[i];
            Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
            Rlgl.Vertex2f(v.X, v.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Frees the GPU buffers; the next frame loads them again.</summary>
    public static void Unload()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = 0;
        _ready = _failed = false;
        _start = _count = 0;
    }
}
