namespace Kerbside.Desktop.Backend;

/// <summary>The lit, fogged, instanced surface shader (GLSL 330).</summary>
/// <remarks>
/// Lighting is worked out per vertex and only the lit colour and the world position travel to the
/// fragment stage: a software rasteriser pays for every interpolated value of every triangle, and
/// faceted, stylised surfaces lose nothing by it. Fog stays per pixel so a big ground quad fogs right.
/// </remarks>
internal static class Shaders
{
    // Attribute locations are fixed here and matched by the vertex array setup in Renderer3D.
    public const uint PositionLoc = 0, NormalLoc = 2, ColorLoc = 3;
    public const uint InstanceRow0Loc = 8, InstanceRow1Loc = 9, InstanceRow2Loc = 10, InstanceColorLoc = 11, InstanceEmissionLoc = 12;

    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        // Rows of the model's 3x4 world matrix (column-vector form), one set per instance.
        layout(location = 8) in vec4 instRow0;
        layout(location = 9) in vec4 instRow1;
        layout(location = 10) in vec4 instRow2;
        layout(location = 11) in vec4 instColor;
        layout(location = 12) in vec4 instEmission;

        uniform mat4 viewProj;
        uniform vec3 sunDir;       // the way the light travels
        uniform vec3 sunColor;     // colour times intensity
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;

        out vec3 fragWorld;
        out vec4 fragColor;

        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(instRow0, p), dot(instRow1, p), dot(instRow2, p));
            // Columns of the 3x3; their cross products give the inverse transpose up to scale,
            // so normals stay right under non-uniform scale.
            vec3 c0 = vec3(instRow0.x, instRow1.x, instRow2.x);
            vec3 c1 = vec3(instRow0.y, instRow1.y, instRow2.y);
            vec3 c2 = vec3(instRow0.z, instRow1.z, instRow2.z);
            vec3 x12 = cross(c1, c2);
            mat3 cof = mat3(x12, cross(c2, c0), cross(c0, c1));
            vec3 n = normalize(cof * vertexNormal * sign(dot(c0, x12)));
            // A little wrap keeps the shadow side from going flat; stylised rather than physical.
            float diffuse = clamp((dot(n, -sunDir) + 0.15) / 1.15, 0.0, 1.0);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * diffuse;
            vec4 albedo = vertexColor * instColor;
            // Emission alpha marks unlit surfaces.
            fragColor = vec4(albedo.rgb * mix(light, vec3(1.0), instEmission.a) + instEmission.rgb, albedo.a);
            fragWorld = world;
            gl_Position = viewProj * vec4(world, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragWorld;
        in vec4 fragColor;

        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;    // start, end, on (0 or 1)

        out vec4 finalColor;

        void main()
        {
            float d = distance(fragWorld, cameraPos);
            float f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) * fogParams.z;
            finalColor = vec4(mix(fragColor.rgb, fogColor, f), fragColor.a);
        }
        """;
}
