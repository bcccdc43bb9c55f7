using System.Numerics;
using Raylib_cs;
using Twinlink.Engine.Diagnostics;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>Rounded, outlined or turned rectangles drawn with smooth edges by their shape: each pixel's cover comes
/// from its distance to the rectangle, so the window needs no multisampling. The outline lies outside the fill, with
/// corners of the fill's radius plus its width (square ones when the fill has none). Without the shader (a driver
/// that refuses it) the shapes are drawn by raylib with hard edges.
/// <para>What a shape needs travels with its vertices, so shapes drawn one after another share one draw call: the
/// software GL driver records a copy of its whole drawing state (some 64 KiB) for every draw call whose state
/// differs from the last, which a uniform per shape would cost each shape. Each quarter of a shape is a quad whose
/// texture coordinate runs from the centre's distance to the edges to the corner's, the distance's arguments as the
/// fragment shader needs them; the radius and the outline's width ride in the depth coordinate, which the vertex
/// shader then flattens; the fill is the vertex colour. Only the outline's colour is a uniform: shapes with other
/// outline colours start a new draw call.</para></summary>
internal sealed class ShapeShader : IDisposable
{
    /// <summary>A shape's radius and outline width are kept in eighths of a pixel.</summary>
    private const float Steps = 8f;

    /// <summary>The packed radius and width: depth 1 plus (radius × 256 + width) over 2^21, exact in a float; the
    /// vertex shader rounds it back, so the last bit a turned frame's matrix may cost the depth is not lost.</summary>
    private const float PackScale = 1 << 21;

    private const int MaxRadiusSteps = (1 << 13) - 1, MaxWidthSteps = (1 << 8) - 1;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 edge;
        flat out float shape;
        flat out vec4 colour;
        void main()
        {
            edge = vertexTexCoord;
            shape = floor((vertexPosition.z - 1.0) * 2097152.0 + 0.5);
            colour = vertexColor;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 edge;
        flat in float shape;
        flat in vec4 colour;
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main()
        {
            float radius = floor(shape / 256.0) / 8.0;
            float width = mod(shape, 256.0) / 8.0;
            float d = radius > 0.0 ? length(max(edge, 0.0)) + min(max(edge.x, edge.y), 0.0) - radius : max(edge.x, edge.y);
            float aa = max(fwidth(d), 1e-4);
            float fill = clamp(0.5 - d / aa, 0.0, 1.0);
            float outer = width > 0.0 ? clamp(0.5 - (d - width) / aa, 0.0, 1.0) : fill;
            float a = colour.a * fill + outlineColor.a * (outer - fill);
            if (a <= 0.0) discard;
            finalColor = vec4((colour.rgb * colour.a * fill + outlineColor.rgb * outlineColor.a * (outer - fill)) / a, a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _outlineColor;
    private RColor _outline;
    private bool _active;

    public ShapeShader(Log log)
    {
        _shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        Ready = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!Ready)
        {
            log.Error("The shape shader cannot be built; rounded shapes are drawn with hard edges.");
            return;
        }
        _outlineColor = RL.GetShaderLocation(_shader, "outlineColor");
    }

    public bool Ready { get; }

    /// <summary>A rectangle of <paramref name="w"/> by <paramref name="h"/> screen units centred on the current
    /// origin (which the caller has turned and moved), with its outline; added to the shapes drawn since the last
    /// <see cref="End"/>, unless its outline's colour differs from theirs.</summary>
    public void Draw(float w, float h, float radius, RColor fill, RColor outline, float outlineWidth)
    {
        if (!(outlineWidth > 0f && outline.A > 0)) outlineWidth = 0f;
        if (fill.A == 0 && outlineWidth == 0f) return;
        if (!_active)
        {
            RL.BeginShaderMode(_shader);
            _active = true;
        }
        // The uniform keeps its value between runs of shapes (it starts as zero, as _outline does).
        if (outlineWidth > 0f && !Same(outline, _outline))
        {
            Rlgl.DrawRenderBatchActive();
            SetOutline(outline);
        }
        Quarters(w / 2f, h / 2f, radius, outlineWidth, fill);
    }

    /// <summary>Before anything else is drawn: back to raylib's own shader, drawing the shapes batched so far.</summary>
    public void End()
    {
        if (!_active) return;
        RL.EndShaderMode();
        _active = false;
    }

    public void Dispose()
    {
        if (Ready) RL.UnloadShader(_shader);
    }

    private void SetOutline(RColor outline)
    {
        _outline = outline;
        RL.SetShaderValue(_shader, _outlineColor, new Vector4(outline.R, outline.G, outline.B, outline.A) / 255f,
            ShaderUniformDataType.Vec4);
    }

    private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>The four quarters of a shape in <paramref name="colour"/> with an outline <paramref name="width"/>
    /// wide (0: none), reaching one pixel beyond it for its smooth edge.</summary>
    private static void Quarters(float halfW, float halfH, float radius, float width, RColor colour)
    {
        var radiusSteps = Math.Clamp((int)MathF.Round(radius * Steps), 0, MaxRadiusSteps);
        var widthSteps = Math.Clamp((int)MathF.Round(width * Steps), width > 0f ? 1 : 0, MaxWidthSteps);
        var depth = 1f + (radiusSteps * 256 + widthSteps) / PackScale;
        var shape = new Shape(halfW, halfH, radiusSteps / Steps, depth);
        float reachX = halfW + widthSteps / Steps + 1f, reachY = halfH + widthSteps / Steps + 1f;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (var quarter = 0; quarter < 4; quarter++)
        {
            var x = quarter is 0 or 3 ? -reachX : reachX;
            var y = quarter < 2 ? -reachY : reachY;
            float left = MathF.Min(0, x), right = MathF.Max(0, x), top = MathF.Min(0, y), bottom = MathF.Max(0, y);
            // Counter-clockwise on screen, as raylib's own quads are.
            shape.Corner(left, top);
            shape.Corner(left, bottom);
            shape.Corner(right, bottom);
            shape.Corner(right, top);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One shape's vertices: at each, the distance's arguments |p| - half size + radius, which run straight
    /// across a quarter, and the packed radius and width.</summary>
    private readonly record struct Shape(float HalfW, float HalfH, float Radius, float Depth)
    {
        public void Corner(float x, float y)
        {
            Rlgl.TexCoord2f(MathF.Abs(x) - HalfW + Radius, MathF.Abs(y) - HalfH + Radius);
            Rlgl.Vertex3f(x, y, Depth);
        }
    }
}
