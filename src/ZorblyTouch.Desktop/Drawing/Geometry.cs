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
/// Circles, rings and glows are a single quad each: our shader works out, per pixel, how much of
/// the pixel the shape covers (<see cref="Disc"/>). A renderer that cannot build the shader gets
/// them as feathered triangles instead (<see cref="Discs"/> is false).
/// </summary>
internal static unsafe class Geometry
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X, Y;
        public RColor Color;
        // Where the vertex lies from the disc's centre, the disc's inner and outer radius, and
        // what it is: 0 a plain triangle, 1 a disc or ring, 2 a glow.
        public float LocalX, LocalY, Inner, Outer, Kind;
    }

    private const float Plain = 0f, Round = 1f, Light = 2f;

    // Room for a busy frame; a frame that needs more starts again at the front of the buffer.
    // Whole triangles fill it exactly, so a triangle is never split across the restart.
    private const int Capacity = 3 << 16;
    private const int Stride = 32;
    // The GPU's copy starts small and grows to what the busiest frame so far has needed (by
    // doubling, up to the capacity): making room for the whole capacity costs the first frame
    // milliseconds for space a frame seldom uses.
    private const int FirstBufferVertices = 3 << 12;

    private const string VertexCode = """
        #version 330
        in vec2 vertexPosition;
        in vec4 vertexColor;
        in vec4 vertexShape;
        in float vertexKind;
        uniform mat4 mvp;
        out vec4 colour;
        out vec4 shape;
        flat out float kind;
        void main()
        {
            colour = vertexColor;
            shape = vertexShape;
            kind = vertexKind;
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    // A ramp one pixel wide centred on each edge, as the feathered triangles have; the glow falls
    // from full at the centre through a knee (0.45 at 0.35 of the radius) to nothing at the rim.
    private const string FragmentCode = """
        #version 330
        in vec4 colour;
        in vec4 shape;
        flat in float kind;
        out vec4 finalColor;
        void main()
        {
            float a = 1.0;
            if (kind > 0.5)
            {
                float d = length(shape.xy);
                if (kind < 1.5)
                {
                    float w = max(length(vec2(dFdx(d), dFdy(d))), 1e-4);
                    float outer = clamp((shape.w - d) / w + 0.5, 0.0, 1.0);
                    float inner = shape.z > 0.0 ? clamp((d - shape.z) / w + 0.5, 0.0, 1.0) : 1.0;
                    a = max(outer + inner - 1.0, 0.0);
                }
                else
                {
                    float t = d / max(shape.w, 1e-4);
                    a = t < 0.35 ? mix(1.0, 0.45, t / 0.35) : max(mix(0.45, 0.0, (t - 0.35) / 0.65), 0.0);
                }
            }
            finalColor = vec4(colour.rgb, colour.a * a);
        }
        """;

    private static Shader _shader;
    private static int _mvp, _position, _colour, _shape, _kind;

    private static readonly Vertex[] Vertices = new Vertex[Capacity];
    private static int _start, _count;
    private static uint _vao, _vbo;
    private static int _vboVertices;
    private static bool _ready, _failed;

    /// <summary>Vertices handed to the GPU since the window opened, for the curious.</summary>
    public static long Submitted { get; set; }

    /// <summary>True when circles, rings and glows can be drawn as quads (<see cref="Disc"/>, <see cref="Glow"/>).</summary>
    public static bool Discs
    {
        get
        {
            if (!_ready) Load();
            return _shader.Id != 0 && !_failed;
        }
    }

    /// <summary>Adds one vertex of a triangle list.</summary>
    public static void Add(Vector2 p, RColor color) => Put(p, color, Vector2.Zero, 0f, 0f, Plain);

    /// <summary>
    /// A disc of radius <paramref name="outer"/> round <paramref name="centre"/>, hollow inside
    /// <paramref name="inner"/> when that is above zero, with soft edges one target pixel wide.
    /// </summary>
    public static void Disc(Vector2 centre, float inner, float outer, RColor color, float pixel)
        => Quad(centre, inner, outer, outer + pixel, color, Round);

    /// <summary>A soft light of radius <paramref name="radius"/>, full at the centre and gone at the rim.</summary>
    public static void Glow(Vector2 centre, float radius, RColor color) => Quad(centre, 0f, radius, radius, color, Light);

    private static void Quad(Vector2 centre, float inner, float outer, float reach, RColor color, float kind)
    {
        var a = new Vector2(-reach, -reach);
        var b = new Vector2(reach, -reach);
        var c = new Vector2(reach, reach);
        var d = new Vector2(-reach, reach);
        Put(centre + a, color, a, inner, outer, kind);
        Put(centre + b, color, b, inner, outer, kind);
        Put(centre + c, color, c, inner, outer, kind);
        Put(centre + a, color, a, inner, outer, kind);
        Put(centre + c, color, c, inner, outer, kind);
        Put(centre + d, color, d, inner, outer, kind);
    }

    private static void Put(Vector2 p, RColor color, Vector2 local, float inner, float outer, float kind)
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
        v.LocalX = local.X;
        v.LocalY = local.Y;
        v.Inner = inner;
        v.Outer = outer;
        v.Kind = kind;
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
        if (_failed || (_start + _count > _vboVertices && !Grow(_start + _count)))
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
        _shader = LoadShader();
        _vao = Rlgl.LoadVertexArray();
        if (_vao != 0) Rlgl.EnableVertexArray(_vao);
        _vboVertices = FirstBufferVertices;
        _vbo = Rlgl.LoadVertexBuffer(null, _vboVertices * Stride, true);
        if (_vao != 0) Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        _failed = _vbo == 0;
        _ready = true;
    }

    // A buffer for at least this many vertices in place of the one too small for them; false when
    // the driver has no room (the run then goes through raylib). Every run is uploaded just before
    // it is drawn and names the buffer when drawn, so the runs drawn from the old one stay as they were.
    private static bool Grow(int vertices)
    {
        int size = _vboVertices;
        while (size < vertices) size = Math.Min(size * 2, Capacity);
        uint bigger = Rlgl.LoadVertexBuffer(null, size * Stride, true);
        Rlgl.DisableVertexBuffer();
        if (bigger == 0) return false;
        Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = bigger;
        _vboVertices = size;
        return true;
    }

    // Our shader, or a zero id when this renderer cannot build it.
    private static Shader LoadShader()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return default;
        _mvp = Location(shader, "mvp", uniform: true);
        _position = Location(shader, "vertexPosition", uniform: false);
        _colour = Location(shader, "vertexColor", uniform: false);
        _shape = Location(shader, "vertexShape", uniform: false);
        _kind = Location(shader, "vertexKind", uniform: false);
        if (_mvp < 0 || _position < 0 || _colour < 0 || _shape < 0 || _kind < 0)
        {
            Raylib.UnloadShader(shader);
            return default;
        }
        return shader;
    }

    private static int Location(Shader shader, string name, bool uniform)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
            return uniform ? Rlgl.GetLocationUniform(shader.Id, (sbyte*)p) : Rlgl.GetLocationAttrib(shader.Id, (sbyte*)p);
    }

    private static void Draw(int first, int count)
    {
        if (_shader.Id != 0)
        {
            DrawOwn(first, count);
            return;
        }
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

    private static void DrawOwn(int first, int count)
    {
        Rlgl.EnableShader(_shader.Id);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(_mvp, mvp);
        if (_vao != 0) Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        Attribute(_position, 2, Rlgl.FLOAT, false, 0);
        Attribute(_colour, 4, Rlgl.UNSIGNED_BYTE, true, 8);
        Attribute(_shape, 4, Rlgl.FLOAT, false, 12);
        Attribute(_kind, 1, Rlgl.FLOAT, false, 28);
        Rlgl.DrawVertexArray(first, count);
        foreach (int at in (ReadOnlySpan<int>)[_position, _colour, _shape, _kind]) Rlgl.DisableVertexAttribute((uint)at);
        Rlgl.DisableVertexBuffer();
        if (_vao != 0) Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private static void Attribute(int location, int size, int type, bool normalised, int offset)
    {
        Rlgl.SetVertexAttribute((uint)location, size, type, normalised, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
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
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = 0;
        _vboVertices = 0;
        _ready = _failed = false;
        _start = _count = 0;
    }
}
