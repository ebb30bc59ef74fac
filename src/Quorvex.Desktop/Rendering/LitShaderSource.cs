namespace Quorvex.Desktop.Rendering;

/// <summary>
/// The GLSL 330 of the lit look: one key light, ambient, a touch of rim light so round
/// shapes keep their outline against the night sky. Drawn instanced: each instance brings
/// its world matrix (the System.Numerics rows, which GLSL reads as the columns of the
/// column-vector matrix), its colour and its normal matrix (worked out once per instance
/// on the CPU, not per vertex; its spare fourth value marks unlit shapes) as vertex attributes at fixed locations, clear of the ones
/// raylib gives the mesh (0 to 7).
/// </summary>
internal static class LitShaderSource
{
    public const int InstanceModelLocation = 8; // four locations, one per column
    public const int InstanceColorLocation = 12;
    public const int InstanceNormalLocation = 13; // three locations: the normal matrix's columns

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec4 instanceNormal0; // w: 1 for unlit
        layout(location = 14) in vec3 instanceNormal1;
        layout(location = 15) in vec3 instanceNormal2;
        uniform mat4 viewProjection;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragUnlit;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(mat3(instanceNormal0.xyz, instanceNormal1, instanceNormal2) * vertexNormal);
            fragUnlit = instanceNormal0.w;
            fragColor = instanceColor;
            gl_Position = viewProjection * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragUnlit;
        uniform vec3 keyDirection;
        uniform vec3 keyColor;
        uniform vec3 ambientColor;
        uniform vec3 rimColor;
        uniform vec3 viewPosition;
        out vec4 finalColor;
        // Whole powers by multiplying: the software renderer's pow() is an exp and a log per pixel.
        float pow3(float x) { return x * x * x; }
        float pow24(float x) { float x2 = x * x; float x4 = x2 * x2; float x8 = x4 * x4; return x8 * x8 * x8; }
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = normalize(-keyDirection);
            vec3 toEye = normalize(viewPosition - fragPosition);
            float diffuse = max(dot(n, toLight), 0.0);
            float specular = pow24(max(dot(n, normalize(toLight + toEye)), 0.0)) * 0.25;
            float rim = pow3(1.0 - max(dot(n, toEye), 0.0));
            vec3 lit = fragColor.rgb * (ambientColor + keyColor * diffuse) + keyColor * specular * diffuse + rimColor * rim;
            finalColor = vec4(mix(lit, fragColor.rgb, fragUnlit), fragColor.a);
        }
        """;
}
