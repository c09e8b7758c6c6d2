/*
 * Compiles one of two vertex shaders with a shared fragment shader and looks up the locations for
 * setting its uniforms. The constructor flag picks the form: the plain one takes its model matrix
 * as a uniform, the instanced one from a vertex attribute. Locations belong to one program, so
 * values for a draw with Material go through the same object's locations.
 */
using Raylib_cs;

namespace Tossfield.Host;

/// <summary>
/// The one surface shader: per-pixel sun light with a sky/ground tinted ambient, a soft highlight, emission
/// and linear distance fog. Kept to GLSL 330 basics so software GL runs it quickly. The instanced form
/// takes each copy's model matrix from a per-instance attribute, for drawing many copies of a mesh in one call.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Positions and normals go out in world space, where the fragment stage does its lighting and
    /// fog. Raylib finds mvp, matModel and matNormal by these names.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The copy's matrix is applied first, so mvp must hold only view and projection. An x axis
    /// scaled by 2 has squared length 4, so a normal's x of 1 becomes 1 / 4 * 2 = 0.5, the inverse
    /// scale.
    /// </summary>
    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // For a position, rotation and scale matrix the normal matrix is the matrix with each axis
            // divided by its squared length: no inverse per vertex.
            mat3 m = mat3(instanceTransform);
            vec3 axes = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = normalize(m * (vertexNormal / max(axes, vec3(1e-12))));
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The shader does not normalise uSunDir, which points away from the sun, so it must arrive at
    /// unit length. With uFog = (10, 110, 0.5), a point 60 away is fogged by 0.5 * 50 / 100 = 0.25;
    /// the 0.001 floor avoids dividing by zero when start equals end.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform float uLit;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uCameraPos;
        uniform vec3 uFogColor;
        uniform vec3 uFog;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = -uSunDir;
            float ndl = max(dot(n, toLight), 0.0);
            float hemi = 0.5 + 0.5 * n.y;
            vec3 ambient = uAmbient * mix(0.75, 1.1, hemi);
            vec3 viewDir = normalize(uCameraPos - fragPosition);
            float spec = pow(max(dot(n, normalize(toLight + viewDir)), 0.0), 24.0) * 0.18;
            vec3 lit = uColor.rgb * (ambient + uSunColor * ndl) + uSunColor * spec * ndl;
            vec3 rgb = mix(uColor.rgb, lit, uLit) + uEmission;
            float dist = length(uCameraPos - fragPosition);
            float fog = uFog.z * clamp((dist - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(rgb, uFogColor, fog), uColor.a);
        }
        """;

    public unsafe LitShader(bool instanced = false)
    {
        Shader = Raylib.LoadShaderFromMemory(instanced ? InstancedVertexSource : VertexSource, FragmentSource);
        if (instanced && Shader.Id != 0)
        {
            // Instanced draws feed the model matrix through this attribute.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }

        // A name the linked program does not use gives -1, a location GL ignores on writes.
        Color = Raylib.GetShaderLocation(Shader, "uColor");
        Emission = Raylib.GetShaderLocation(Shader, "uEmission");
        Lit = Raylib.GetShaderLocation(Shader, "uLit");
        SunDir = Raylib.GetShaderLocation(Shader, "uSunDir");
        SunColor = Raylib.GetShaderLocation(Shader, "uSunColor");
        Ambient = Raylib.GetShaderLocation(Shader, "uAmbient");
        CameraPos = Raylib.GetShaderLocation(Shader, "uCameraPos");
        FogColor = Raylib.GetShaderLocation(Shader, "uFogColor");
        Fog = Raylib.GetShaderLocation(Shader, "uFog");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    public Material Material;

    public int Color { get; }

    public int Emission { get; }

    /// <summary>
    /// Blend factor: 0 shows the flat colour, 1 the full lighting; emission and fog apply either
    /// way.
    /// </summary>
    public int Lit { get; }

    public int SunDir { get; }

    public int SunColor { get; }

    public int Ambient { get; }

    public int CameraPos { get; }

    public int FogColor { get; }

    public int Fog { get; }

    public bool IsReady => Shader.Id != 0;

    /// <summary>
    /// Material refers to the same program, so it must not be drawn with afterwards.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
