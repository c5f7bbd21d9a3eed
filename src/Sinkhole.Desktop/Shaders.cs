namespace Sinkhole.Desktop;

/// <summary>
/// GLSL 330 sources. Props are drawn instanced: the per-instance model matrix arrives at attribute location 8 and
/// carries the instance colour in its otherwise unused bottom row (m[0][3], m[1][3], m[2][3]) and the opacity in m[3][3].
/// </summary>
internal static class Shaders
{
    public const int MaxOpenings = 16;

    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec3 fragColor;
        out vec2 fragUv;
        out float fragAlpha;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec3(m[0][3], m[1][3], m[2][3]);
            // The last element carries the opacity (1 for solid props); the transform needs 1 there.
            fragAlpha = m[3][3];
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 wp = m * vec4(vertexPosition, 1.0);
            // Inverse-transpose of rotation x scale without a matrix inverse: divide by the squared axis lengths.
            vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
            fragNormal = mat3(m) * (vertexNormal / max(s2, vec3(1e-8)));
            fragWorld = wp.xyz;
            fragUv = vertexTexCoord;
            gl_Position = mvp * wp;
        }
        """;

    /// <summary>Shared lighting: sun (Lambert, softened), hemisphere ambient, fog toward the sky.</summary>
    internal const string LightingCommon = """
        uniform vec3 sunDir;      // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform vec3 camPos;
        uniform vec2 fogRange;

        vec3 shade(vec3 albedo, vec3 n)
        {
            float ndl = dot(n, -sunDir);
            // Soft Lambert: a little light wraps past the terminator so shadowed faces keep their shape.
            float diffuse = clamp(ndl * 0.85 + 0.15, 0.0, 1.0);
            vec3 hemi = mix(vec3(0.80, 0.76, 0.70), vec3(1.00, 1.02, 1.10), n.y * 0.5 + 0.5);
            vec3 light = ambient * hemi + sunColor * diffuse * 0.72;
            return albedo * light;
        }

        vec3 fog(vec3 c, vec3 world)
        {
            float f = smoothstep(fogRange.x, fogRange.y, distance(world, camPos));
            return mix(c, skyColor, f);
        }

        // A normal through an instance's rotation x scale: the inverse-transpose without a matrix inverse, by dividing
        // by the squared axis lengths.
        vec3 instanceNormal(mat4 m, vec3 normal)
        {
            vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
            return normalize(mat3(m) * (normal / max(s2, vec3(1e-8))));
        }
        """;

    /// <summary>
    /// Props, lit and fogged at their corners: every face of the low-poly meshes is flat, so its light is the same all
    /// over it and working it out once a corner instead of once a pixel gives the same picture for a fraction of the
    /// cost (only the fog, a smooth function of the distance, is interpolated across the face). The light is taken from
    /// each triangle's last corner (<c>flat</c>), so the meshes share their corners between faces
    /// (<see cref="MeshBuilder.UploadSharedCorners"/>). Mode 0: lit props. Mode 2: unlit (rims), fogged.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform int mode;
        flat out vec3 fragLit;
        out float fragFog;
        flat out float fragAlpha;
        """ + LightingCommon + """

        void main()
        {
            mat4 m = instanceTransform;
            vec3 albedo = vec3(m[0][3], m[1][3], m[2][3]);
            // The last element carries the opacity (1 for solid props); the transform needs 1 there.
            fragAlpha = m[3][3];
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 wp = m * vec4(vertexPosition, 1.0);
            fragLit = mode == 2 ? albedo : shade(albedo, instanceNormal(m, vertexNormal));
            fragFog = smoothstep(fogRange.x, fogRange.y, distance(wp.xyz, camPos));
            gl_Position = mvp * wp;
        }
        """;

    public const string LitFragment = """
        #version 330
        flat in vec3 fragLit;
        in float fragFog;
        flat in float fragAlpha;
        uniform vec3 skyColor;
        out vec4 finalColor;
        // The fog mixed here is the same as mixed at the corners: the light is one colour over the face.
        void main() { finalColor = vec4(mix(fragLit, skyColor, fragFog), fragAlpha); }
        """;

    /// <summary>
    /// The ground and the ground cover on it. The light of a flat face is one colour, worked out at the corners (see
    /// <see cref="LitVertex"/>); the fragments add only the mottling and the fog. No opening test either: the openings
    /// are kept clear by their depth caps drawn before the ground, and without a discard the depth test can skip the
    /// layers hidden under others early.
    /// </summary>
    public const string GroundVertex = """
        #version 330
        flat out vec3 fragColor;
        """ + GroundCorner + """

        void main()
        {
            fragColor = vec3(instanceTransform[0][3], instanceTransform[1][3], instanceTransform[2][3]);
            placeGround();
        }
        """;

    /// <summary>
    /// Both ground vertex shaders' corner: its place in the world (the instance's transform without the colour it
    /// carries), its light, and a position written invariant so that ground pieces drawn by either shader meet exactly.
    /// </summary>
    internal const string GroundCorner = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        invariant gl_Position;
        uniform mat4 mvp;
        out vec3 fragWorld;
        flat out vec3 fragLight;
        """ + LightingCommon + """

        vec4 placeGround()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 wp = m * vec4(vertexPosition, 1.0);
            fragLight = shade(vec3(1.0), instanceNormal(m, vertexNormal));
            fragWorld = wp.xyz;
            gl_Position = mvp * wp;
            return wp;
        }
        """;

    /// <summary>
    /// A faint large-scale mottling keeps wide ground from looking like a flat sheet: the factor the ground's colour is
    /// multiplied by at a place on it (0.95 to 1.05).
    /// </summary>
    internal const string MottleCommon = """
        float mottle(vec2 xz)
        {
            float m = sin(xz.x * 0.21) * sin(xz.y * 0.17) + sin(xz.x * 0.05 + xz.y * 0.07);
            return 1.0 + 0.025 * m;
        }
        """;

    /// <summary>The ground's fog, for both ground shaders.</summary>
    internal const string GroundFog = """
        in vec3 fragWorld;
        flat in vec3 fragLight;
        uniform vec3 skyColor;
        uniform vec3 camPos;
        uniform vec2 fogRange;
        vec4 groundFogged(vec3 c)
        {
            float f = smoothstep(fogRange.x, fogRange.y, distance(fragWorld, camPos));
            return vec4(mix(c, skyColor, f), 1.0);
        }
        """;

    /// <summary>The ground's light, mottling and fog over a base colour (the ground drawn without its painting).</summary>
    internal const string GroundFinish = GroundFog + MottleCommon + """
        vec4 groundFinish(vec3 base) { return groundFogged(base * fragLight * mottle(fragWorld.xz)); }
        """;

    public const string GroundFragment = """
        #version 330
        flat in vec3 fragColor;
        out vec4 finalColor;
        """ + GroundFinish + """

        void main() { finalColor = groundFinish(fragColor); }
        """;

    /// <summary>
    /// The ground with its still cover painted in (see <see cref="GroundBake"/>): the light, mottling and fog of
    /// <see cref="GroundFragment"/>, the colour read from the painting at the point's place on the ground. (Light and fog
    /// worked out on a grid's corners instead cost the rasteriser more in triangles than they saved in pixels.)
    /// </summary>
    public const string PaintedGroundVertex = """
        #version 330
        uniform vec4 coverRect;   // the painting's corner (x, z), one over its size (x, z)
        out vec2 fragUv;
        """ + GroundCorner + """

        void main()
        {
            vec4 wp = placeGround();
            // The painting's place is linear over the ground, so it is exact worked out at the corners.
            fragUv = (wp.xz - coverRect.xy) * coverRect.zw;
        }
        """;

    /// <summary>The painting already holds the mottling (<see cref="MottledCoverFragment"/>): only the light and the fog are left.</summary>
    public const string PaintedGroundFragment = """
        #version 330
        in vec2 fragUv;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """ + GroundFog + """

        void main() { finalColor = groundFogged(texture(texture0, fragUv).rgb * fragLight); }
        """;

    /// <summary>
    /// Paints the cover's own colour, unlit, with the ground's mottling at its place (for <see cref="GroundBake"/>): the
    /// mottling varies over tens of metres, so worked out once a texel it looks the same as once a pixel.
    /// </summary>
    public const string MottledCoverFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec3 fragColor;
        in vec2 fragUv;
        out vec4 finalColor;
        """ + MottleCommon + """

        void main() { finalColor = vec4(fragColor * mottle(fragWorld.xz), 1.0); }
        """;

    /// <summary>Writes nothing but depth (the openings' caps).</summary>
    public const string DepthOnlyFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(0.0); }
        """;

    /// <summary>The pit under an opening: dark, darker with depth, faintly lit near the rim.</summary>
    public const string ShaftFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec3 fragColor;
        in vec2 fragUv;
        out vec4 finalColor;
        void main()
        {
            float depth = -fragWorld.y;
            float k = exp(-depth * 0.22);
            vec3 c = fragColor * (0.25 + 0.75 * k) * k + vec3(0.01, 0.01, 0.02);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Soft round blob shadows on the ground (alpha from the distance to the quad's centre).</summary>
    public const string BlobFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec3 fragColor;
        in vec2 fragUv;
        out vec4 finalColor;
        void main()
        {
            // Inside an opening the opening's depth cap hides the shadow.
            float r = length(fragUv - vec2(0.5)) * 2.0;
            float a = (1.0 - smoothstep(0.35, 1.0, r)) * fragColor.r;
            if (a <= 0.003) discard;
            finalColor = vec4(0.10, 0.12, 0.20, a);
        }
        """;

    /// <summary>
    /// Flat pictures lying in the world (rlgl's immediate vertices, already in world space). Like ground cover they are
    /// left out inside the openings, so a marker under a hole never paints over its shaft.
    /// </summary>
    public const string WorldImageVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragWorld = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string WorldImageFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 openings[16];
        uniform int openingCount;
        out vec4 finalColor;
        void main()
        {
            if (fragWorld.y < 0.25)
                for (int i = 0; i < openingCount; i++)
                {
                    vec2 d = fragWorld.xz - openings[i].xy;
                    if (dot(d, d) < openings[i].z * openings[i].z) discard;
                }
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (c.a <= 0.003) discard;
            finalColor = c;
        }
        """;
}
