using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Draws text outlines: a quad a glyph, the outline made from eight offset reads of the font
/// atlas as the eight offset copies of the text once made it, so an outlined glyph costs one
/// quad under its text instead of eight. Only outlines are drawn with it: a software renderer
/// runs a shader's branches for every pixel, so everything else keeps raylib's plain shader.
/// </summary>
internal sealed class OutlineShader : IDisposable
{
    // Eight directions (a set symmetric in y, so window and framebuffer y agree), each read's
    // coverage blended in as one offset copy was blended over the last.
    // An outline quad's normal is (+-ax, +-ay, -1) at its corners, the same length at each, so
    // after raylib normalises it x/-z and y/-z run linearly and are +-1 on the edges of the glyph's
    // drawn rectangle; its vertex z is the outline's width in window pixels (it is drawn at the
    // depth of plain quads). A plain quad's normal is (0, 0, 1).
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        flat out float fragWidth;
        void main()
        {
            bool outline = vertexNormal.z < 0.0;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vertexNormal;
            fragWidth = outline ? vertexPosition.z : 0.0;
            gl_Position = mvp * vec4(vertexPosition.xy, outline ? -0.5 : vertexPosition.z, 1.0);
        }
        """;

    // A copy of the glyph moved by d on screen shows at this pixel what lies d back across the
    // atlas, where that copy covers the pixel at all; eight directions (a set symmetric in y, so
    // window and framebuffer y agree), each read blended in as its copy was blended over the last.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        flat in float fragWidth;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        const vec2 dirs[8] = vec2[8](vec2(1.0, 0.0), vec2(-1.0, 0.0), vec2(0.0, 1.0), vec2(0.0, -1.0),
            vec2(0.7071, 0.7071), vec2(-0.7071, 0.7071), vec2(0.7071, -0.7071), vec2(-0.7071, -0.7071));
        void main()
        {
            if (fragNormal.z >= 0.0)
            {
                finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                return;
            }
            vec2 r = fragNormal.xy / -fragNormal.z;
            vec2 uvAcross = dFdx(fragTexCoord) * fragWidth, uvDown = dFdy(fragTexCoord) * fragWidth;
            vec2 rAcross = dFdx(r) * fragWidth, rDown = dFdy(r) * fragWidth;
            float keep = 1.0;
            for (int i = 0; i < 8; i++)
            {
                vec2 at = fragTexCoord - dirs[i].x * uvAcross - dirs[i].y * uvDown;
                vec2 within = r - dirs[i].x * rAcross - dirs[i].y * rDown;
                float covered = float(all(lessThanEqual(abs(within), vec2(1.0))));
                keep *= 1.0 - covered * texture(texture0, at).a * fragColor.a;
            }
            finalColor = vec4(fragColor.rgb, 1.0 - keep);
        }
        """;

    private readonly Shader _shader;
    private readonly unsafe RenderBatch* _batch;

    private unsafe OutlineShader(Shader shader)
    {
        _shader = shader;
        // raylib's own batch enables only the vertex attributes its default shader reads, not the
        // normal; a batch made while this shader is current enables this shader's.
        Raylib.BeginShaderMode(shader);
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, BatchQuads);
        Raylib.EndShaderMode();
    }

    // As many quads as raylib's own batch holds.
    private const int BatchQuads = 8192;

    /// <summary>Null when the driver does not compile it; the text is then outlined in eight copies.</summary>
    public static OutlineShader? TryLoad()
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader))
        {
            EngineLog.Warning("the outline shader did not compile; outlines are drawn in eight copies");
            return null;
        }
        return new OutlineShader(shader);
    }

    /// <summary>Draws from here on with this shader and its batch.</summary>
    public unsafe void Begin()
    {
        Raylib.BeginShaderMode(_shader);
        Rlgl.SetRenderBatchActive(_batch);
    }

    /// <summary>Draws what is batched, then goes back to raylib's shader and batch.</summary>
    public unsafe void End()
    {
        Rlgl.SetRenderBatchActive(null);
        Raylib.EndShaderMode();
    }

    public unsafe void Dispose()
    {
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        Raylib.UnloadShader(_shader);
    }
}
