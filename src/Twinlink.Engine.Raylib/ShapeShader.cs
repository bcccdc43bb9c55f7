using System.Numerics;
using Raylib_cs;
using Twinlink.Engine.Diagnostics;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>Rounded, outlined or turned rectangles drawn with smooth edges by their shape: each pixel's cover comes
/// from its distance to the rectangle, so the window needs no multisampling. The outline lies outside the fill, with
/// corners of the fill's radius plus its width (square ones when the fill has none). Without the shader (a driver
/// that refuses it) the shapes are drawn by raylib with hard edges.</summary>
internal sealed class ShapeShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec2 halfSize;
        uniform float radius;
        uniform float outlineWidth;
        uniform vec4 fillColor;
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main()
        {
            vec2 q = abs(fragTexCoord) - halfSize + radius;
            float d = radius > 0.0 ? length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius : max(q.x, q.y);
            float aa = max(fwidth(d), 1e-4);
            float fill = clamp(0.5 - d / aa, 0.0, 1.0);
            float outer = outlineWidth > 0.0 ? clamp(0.5 - (d - outlineWidth) / aa, 0.0, 1.0) : fill;
            float a = fillColor.a * fill + outlineColor.a * (outer - fill);
            if (a <= 0.0) discard;
            finalColor = vec4((fillColor.rgb * fillColor.a * fill + outlineColor.rgb * outlineColor.a * (outer - fill)) / a, a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _halfSize, _radius, _outlineWidth, _fillColor, _outlineColor;

    public ShapeShader(Log log)
    {
        _shader = RL.LoadShaderFromMemory(null, Fragment);
        Ready = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!Ready)
        {
            log.Error("The shape shader cannot be built; rounded shapes are drawn with hard edges.");
            return;
        }
        _halfSize = RL.GetShaderLocation(_shader, "halfSize");
        _radius = RL.GetShaderLocation(_shader, "radius");
        _outlineWidth = RL.GetShaderLocation(_shader, "outlineWidth");
        _fillColor = RL.GetShaderLocation(_shader, "fillColor");
        _outlineColor = RL.GetShaderLocation(_shader, "outlineColor");
    }

    public bool Ready { get; }

    /// <summary>A rectangle of <paramref name="w"/> by <paramref name="h"/> screen units centred on the current
    /// origin (which the caller has turned and moved), with its outline.</summary>
    public void Draw(float w, float h, float radius, RColor fill, RColor outline, float outlineWidth)
    {
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(_shader);
        RL.SetShaderValue(_shader, _halfSize, new Vector2(w, h) / 2f, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_shader, _radius, radius, ShaderUniformDataType.Float);
        RL.SetShaderValue(_shader, _outlineWidth, outlineWidth, ShaderUniformDataType.Float);
        RL.SetShaderValue(_shader, _fillColor, Normalised(fill), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_shader, _outlineColor, Normalised(outline), ShaderUniformDataType.Vec4);
        // One pixel of margin all round for the smooth edge.
        var x = w / 2f + outlineWidth + 1f;
        var y = h / 2f + outlineWidth + 1f;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(-x, -y);
        Rlgl.Vertex2f(-x, -y);
        Rlgl.TexCoord2f(-x, y);
        Rlgl.Vertex2f(-x, y);
        Rlgl.TexCoord2f(x, y);
        Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(x, -y);
        Rlgl.Vertex2f(x, -y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
    }

    public void Dispose()
    {
        if (Ready) RL.UnloadShader(_shader);
    }

    private static Vector4 Normalised(RColor c) => new Vector4(c.R, c.G, c.B, c.A) / 255f;
}
