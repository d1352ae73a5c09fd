/*
 * Compiles the renderer's GLSL programs and remembers where their inputs sit, so that drawing code
 * can set them without looking names up again. RaylibShaders holds the source text, and a
 * ShaderProgram is built from one vertex and one fragment string whose outputs and inputs must
 * match by name. Surface vertices fit the unlit and sky fragments, while the lit, instanced and
 * outline stages each fit their own partner. The strings passed to Location must equal the uniform
 * names in the GLSL, because nothing else ties the two classes together. Building and unloading
 * need an open window whose GL context belongs to the calling thread.
 */
using Raylib_cs;

namespace Quorvex.EngineRaylib;

/// <summary>A compiled program with the uniform locations the renderer sets.</summary>
internal sealed class ShaderProgram
{
    /// <summary>
    /// Builds the program first and then looks up the same full set of names whatever the sources
    /// are, so one class serves every shader. The name argument only labels the program and its
    /// error message.
    /// </summary>
    public ShaderProgram(string name, string vertex, string fragment)
    {
        Name = name;
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // When a build fails, Raylib can hand back its own default shader, which counts as valid.
        // Comparing the id catches that case, which would otherwise draw with the wrong program.
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"The '{name}' shader did not compile; see the Raylib log above.");
        }
        // A name the linked program does not use gives -1, and OpenGL ignores a uniform set at -1.
        // The outline program, for example, has real locations only for Mvp, Tint and
        // OutlineScale.
        Mvp = Location("mvp");
        Model = Location("matModel");
        Normal = Location("matNormal");
        Tint = Location("tint");
        Ambient = Location("ambient");
        // The shaders loop up to this count over arrays of four, so the value set must stay
        // between 0 and 4.
        DirectionalCount = Location("dirCount");
        // The bare name of an array gives the location of its first element, from which the whole
        // array can be set. Directions point the way the light travels, since the shader negates
        // them before the dot product.
        DirectionalDirections = Location("dirDirection");
        DirectionalColors = Location("dirColor");
        // The point light arrays hold eight elements, so this count must not go above 8.
        PointCount = Location("pointCount");
        PointPositions = Location("pointPosition");
        PointColors = Location("pointColor");
        // Light fades with the square of 1 - distance / range: with range 10, a point 5 away gets
        // 0.5 * 0.5 = 0.25 of the colour, and nothing arrives from 10 on.
        PointRanges = Location("pointRange");
        // Fog and sky subtract this from fragPosition, so it must be in the space the model matrix
        // leads to, not in mesh coordinates.
        ViewPosition = Location("viewPosition");
        FogOn = Location("fogOn");
        FogColor = Location("fogColor");
        // Holds the start distance in x and the distance of full fog in y.
        FogRange = Location("fogRange");
        // The sky blends by the height of the unit view direction: at y = 0.25 the colour is three
        // quarters horizon and one quarter top. The alpha of the three sky colours is ignored.
        SkyTop = Location("skyTop");
        SkyHorizon = Location("skyHorizon");
        SkyBottom = Location("skyBottom");
        // The offset is multiplied by clip.w, which cancels the later perspective division. An x
        // of 0.01 therefore moves the edge by up to 0.01 of half the screen width at every depth;
        // the separate y allows for the aspect ratio.
        OutlineScale = Location("outlineScale");
        // Holds no model matrix, unlike Mvp, because the instanced vertex stage applies each
        // instance's own matrix first.
        ViewProjection = Location("viewProjection");
        // Only the value 1 turns lighting on in the instanced stage; otherwise its light stays at
        // 1 and the colour is unchanged.
        Lit = Location("lit");
        // These are vertex inputs, so they need the attribute lookup. A mat4 takes one location
        // per column: column 2 is read from InstanceModel + 2.
        InstanceModel = Raylib.GetShaderLocationAttrib(Shader, "instanceModel");
        InstanceTint = Raylib.GetShaderLocationAttrib(Shader, "instanceTint");
    }

    public string Name { get; }
    public Shader Shader { get; }
    public uint Id => Shader.Id;

    public int Mvp { get; }
    public int Model { get; }
    public int Normal { get; }
    public int Tint { get; }
    public int Ambient { get; }
    public int DirectionalCount { get; }
    public int DirectionalDirections { get; }
    public int DirectionalColors { get; }
    public int PointCount { get; }
    public int PointPositions { get; }
    public int PointColors { get; }
    public int PointRanges { get; }
    public int ViewPosition { get; }
    public int FogOn { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    public int SkyTop { get; }
    public int SkyHorizon { get; }
    public int SkyBottom { get; }
    public int OutlineScale { get; }
    public int ViewProjection { get; }
    public int Lit { get; }

    /// <summary>First of the four attribute locations of the instance matrix, or -1.</summary>
    public int InstanceModel { get; }
    public int InstanceTint { get; }

    /// <summary>
    /// Call once, when no more draws use the program: the ids and locations kept here mean nothing
    /// afterwards.
    /// </summary>
    public void Unload() => Raylib.UnloadShader(Shader);

    /// <summary>
    /// Reads Shader, so the constructor must assign that before the first lookup.
    /// </summary>
    private int Location(string uniform) => Raylib.GetShaderLocation(Shader, uniform);
}

/// <summary>GLSL of the built-in shaders (OpenGL 3.3 core). Attribute names are the ones Raylib binds.</summary>
internal static class RaylibShaders
{
    /// <summary>
    /// The mvp matrix is applied to the raw vertex and so must already include the model matrix;
    /// matModel only supplies the world position for fog and sky. Neither fragment stage that takes
    /// these outputs reads fragNormal, so the linker may drop matNormal and leave Normal at -1.
    /// </summary>
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Spliced in after the fragment inputs because it reads fragPosition, which GLSL wants
    /// declared first. With fogRange (10, 50), a point 20 away gets (20 - 10) / 40 = 0.25 fog. The
    /// 0.0001 floor avoids a division by zero when start and end are equal, giving an almost hard
    /// edge there.
    /// </summary>
    private const string FogFunction = """
        uniform vec3 viewPosition;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        vec3 applyFog(vec3 color)
        {
            if (fogOn == 0) return color;
            float distance = length(viewPosition - fragPosition);
            float f = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
            return mix(color, fogColor, f);
        }
        """;

    /// <summary>
    /// Lighting per vertex (ambient, directional and point lights): the look of flat-shaded low-poly meshes,
    /// at a fraction of the cost per pixel under software rendering.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 ambient;
        uniform int dirCount;
        uniform vec3 dirDirection[4];
        uniform vec3 dirColor[4];
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragLight;
        out vec4 fragColor;
        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vec3 light = ambient;
            for (int i = 0; i < dirCount; i++)
            {
                light += dirColor[i] * max(dot(n, -dirDirection[i]), 0.0);
            }
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPosition[i] - fragPosition;
                float distance = length(toLight);
                float fade = clamp(1.0 - distance / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * max(dot(n, toLight / max(distance, 0.0001)), 0.0) * fade * fade;
            }
            fragLight = light;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit and unlit vertex stage for many copies of one mesh in one draw: each instance brings its
    /// model matrix and tint as vertex attributes.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceModel;
        in vec4 instanceTint;
        uniform mat4 viewProjection;
        uniform int lit;
        uniform vec3 ambient;
        uniform int dirCount;
        uniform vec3 dirDirection[4];
        uniform vec3 dirColor[4];
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragLight;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * instanceTint;
            vec3 light = vec3(1.0);
            if (lit == 1)
            {
                // Rotation and scale without shear: the inverse transpose is the matrix over the squared scales.
                vec3 scale2 = vec3(dot(instanceModel[0].xyz, instanceModel[0].xyz), dot(instanceModel[1].xyz, instanceModel[1].xyz), dot(instanceModel[2].xyz, instanceModel[2].xyz));
                vec3 n = normalize(mat3(instanceModel) * (vertexNormal / max(scale2, vec3(1e-12))));
                light = ambient;
                for (int i = 0; i < dirCount; i++)
                {
                    light += dirColor[i] * max(dot(n, -dirDirection[i]), 0.0);
                }
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 toLight = pointPosition[i] - fragPosition;
                    float distance = length(toLight);
                    float fade = clamp(1.0 - distance / pointRange[i], 0.0, 1.0);
                    light += pointColor[i] * max(dot(n, toLight / max(distance, 0.0001)), 0.0) * fade * fade;
                }
            }
            fragLight = light;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// Needs no tint uniform, as the vertex stage has already multiplied the instance tint into
    /// fragColor. Fog is mixed in after the light, so a fully fogged point shows the plain fog
    /// colour however it is lit.
    /// </summary>
    public const string InstancedFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragLight;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """ + FogFunction + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(applyFog(base.rgb * fragLight), base.a);
        }
        """;

    /// <summary>
    /// Takes the light summed per vertex and multiplies only the colour by it, leaving alpha to
    /// texture, vertex colour and tint. The light may exceed 1: a base of 0.5 under light 1.5 gives
    /// 0.75.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragLight;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        out vec4 finalColor;
        """ + FogFunction + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor * tint;
            finalColor = vec4(applyFog(base.rgb * fragLight), base.a);
        }
        """;

    /// <summary>
    /// Leaves out the light but keeps the fog, so fogRange and viewPosition still matter for unlit
    /// meshes when fogOn is set.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        out vec4 finalColor;
        """ + FogFunction + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor * tint;
            finalColor = vec4(applyFog(base.rgb), base.a);
        }
        """;

    /// <summary>Colour by the direction from the eye: top above, horizon level, bottom below.</summary>
    public const string SkyFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec3 viewPosition;
        uniform vec4 skyTop;
        uniform vec4 skyHorizon;
        uniform vec4 skyBottom;
        out vec4 finalColor;
        void main()
        {
            float y = normalize(fragPosition - viewPosition).y;
            vec4 color = y >= 0.0 ? mix(skyHorizon, skyTop, y) : mix(skyHorizon, skyBottom, -y);
            finalColor = vec4(color.rgb, 1.0);
        }
        """;

    /// <summary>The mesh pushed out along its normals by a constant width on screen.</summary>
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec2 outlineScale;
        void main()
        {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec2 direction = (mvp * vec4(vertexNormal, 0.0)).xy;
            float length2 = dot(direction, direction);
            if (length2 > 1e-12) clip.xy += direction * inversesqrt(length2) * outlineScale * clip.w;
            gl_Position = clip;
        }
        """;

    /// <summary>
    /// Declares no inputs because OutlineVertex passes none on. The outline is thus one flat
    /// colour, alpha included, that neither light nor fog changes.
    /// </summary>
    public const string OutlineFragment = """
        #version 330
        uniform vec4 tint;
        out vec4 finalColor;
        void main()
        {
            finalColor = tint;
        }
        """;
}
