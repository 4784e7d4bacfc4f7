using System.Numerics;
using Raylib_cs;

namespace Quorvane.Desktop;

/// <summary>
/// Our lit shader: one directional light plus ambient light, vertex colours times the material colour,
/// an emissive term, unlit materials, and linear distance fog. GLSL 330 with the library's attribute
/// names, since its native build is OpenGL 3.3 core.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>For vertices already in world space (merged batches): no per-vertex model matrix, which
    /// matters where the vertex stage runs on the CPU.</summary>
    private const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform float depthBias;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 colour;
        void main()
        {
            worldPosition = vertexPosition;
            worldNormal = vertexNormal;
            colour = vertexColor;
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    // The unlit variants carry only the colour and the hatch's coordinate to the pixels: the software
    // rasteriser sets up and interpolates every value passed on, for each triangle and pixel, and the
    // map, all unlit, is most of what it draws.
    private const string UnlitWorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform float depthBias;
        out float hatchAt;
        out vec4 colour;
        void main()
        {
            hatchAt = vertexPosition.x + vertexPosition.z;
            colour = vertexColor;
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    private const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceModel;
        uniform mat4 viewProjection;
        uniform float depthBias;
        out float hatchAt;
        out vec4 colour;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            hatchAt = world.x + world.z;
            colour = vertexColor;
            gl_Position = viewProjection * world;
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    private const string UnlitFragment = """
        #version 330
        in float hatchAt;
        in vec4 colour;
        uniform vec4 materialColor;
        uniform float hatch;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colour * materialColor;
            vec3 rgb = base.rgb;
            if (hatch > 0.0 && fract(hatchAt / hatch) < 0.4) rgb *= 0.88;
            finalColor = vec4(rgb, base.a);
        }
        """;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceModel;
        uniform mat4 viewProjection;
        uniform float depthBias;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 colour;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            worldPosition = world.xyz;
            // Rotation times scale: dividing by the squared axis scales gives the inverse transpose
            // without a per-vertex inverse, so normals stay perpendicular under non-uniform scale.
            mat3 m = mat3(instanceModel);
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            worldNormal = m * (vertexNormal / max(scale2, vec3(1e-12)));
            colour = vertexColor;
            gl_Position = viewProjection * world;
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 colour;
        uniform vec4 materialColor;
        uniform vec3 emission;
        uniform int unlit;
        uniform float hatch;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform int fogEnabled;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colour * materialColor;
            vec3 rgb = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(worldNormal);
                float diffuse = max(dot(n, -lightDirection), 0.0);
                rgb = base.rgb * (ambientColor + lightColor * diffuse) + emission;
                if (fogEnabled != 0)
                {
                    float d = distance(worldPosition, cameraPosition);
                    float f = fogRange.y > fogRange.x ? clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : (d >= fogRange.y ? 1.0 : 0.0);
                    rgb = mix(rgb, fogColor, f);
                }
            }
            if (hatch > 0.0 && fract((worldPosition.x + worldPosition.z) / hatch) < 0.4) rgb *= 0.88;
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>Compiles the instanced variant, or with <paramref name="worldSpace"/> the one for
    /// vertices already in world space; <paramref name="unlit"/>: the variant for unlit materials only
    /// (the same picture for them, without the light, fog and normals).</summary>
    public LitShader(bool worldSpace = false, bool unlit = false)
    {
        Shader = unlit ? Raylib.LoadShaderFromMemory(worldSpace ? UnlitWorldVertex : UnlitVertex, UnlitFragment)
            : Raylib.LoadShaderFromMemory(worldSpace ? WorldVertex : Vertex, Fragment);
        Ok = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        ViewProjection = Raylib.GetShaderLocation(Shader, "viewProjection");
        MaterialColor = Raylib.GetShaderLocation(Shader, "materialColor");
        Emission = Raylib.GetShaderLocation(Shader, "emission");
        Unlit = Raylib.GetShaderLocation(Shader, "unlit");
        Hatch = Raylib.GetShaderLocation(Shader, "hatch");
        DepthBias = Raylib.GetShaderLocation(Shader, "depthBias");
        LightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        AmbientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
        CameraPosition = Raylib.GetShaderLocation(Shader, "cameraPosition");
        FogEnabled = Raylib.GetShaderLocation(Shader, "fogEnabled");
        FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
    }

    public Shader Shader { get; }

    /// <summary>False when the driver refused the shader (the library then falls back to its own).</summary>
    public bool Ok { get; }

    public int ViewProjection { get; }
    /// <summary>First of the four attribute locations of the per-instance model matrix.</summary>
    public const uint InstanceModelLocation = 10;
    public int MaterialColor { get; }
    public int Emission { get; }
    public int Unlit { get; }
    public int Hatch { get; }
    public int DepthBias { get; }
    public int LightDirection { get; }
    public int LightColor { get; }
    public int AmbientColor { get; }
    public int CameraPosition { get; }
    public int FogEnabled { get; }
    public int FogColor { get; }
    public int FogRange { get; }

    /// <summary>Sets a matrix given in the engine's row-vector convention.</summary>
    public static void SetMatrix(int location, in Matrix4x4 rowVector)
    {
        if (location >= 0) Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(rowVector));
    }

    public static unsafe void SetVec4(int location, Vector4 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static unsafe void SetVec3(int location, Vector3 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static unsafe void SetVec2(int location, Vector2 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    public static unsafe void SetFloat(int location, float v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static unsafe void SetInt(int location, int v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public void Dispose()
    {
        if (Ok) Raylib.UnloadShader(Shader);
    }
}
