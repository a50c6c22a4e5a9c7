namespace Velmora.Engine.Backends.Raylib;

/// <summary>The GLSL 330 programs of the window backend. Positions, normals and light directions are in world space.</summary>
internal static class RaylibShaders
{
    /// <summary>
    /// The vertex stage of every program. Compiled with <see cref="Instanced"/>, the model matrix comes per instance
    /// from the instanceTransform attribute and raylib's mvp holds only view and projection.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform mat4 lightVP;
        uniform vec2 shadowParams;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragShadowPosition;
        out vec3 fragShadowOffset;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            mat3 normalMatrix = transpose(inverse(mat3(model)));
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            mat3 normalMatrix = mat3(matNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = vec3(model * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(normalMatrix * vertexNormal);
            fragColor = vertexColor;
            // The sun's projection is orthographic, so its map coordinates interpolate exactly; the fragment adds the
            // normal's offset (against acne) on the side it faces.
            fragShadowPosition = (lightVP * vec4(fragPosition, 1.0)).xyz * 0.5 + 0.5;
            fragShadowOffset = mat3(lightVP) * fragNormal * (shadowParams.y * 0.75);
        #ifdef AT_FAR_PLANE
            gl_Position.z = gl_Position.w;
        #endif
        }
        """;

    /// <summary>The same program source with per-instance model matrices switched on.</summary>
    public static string Instanced(string source) => Defining(source, "INSTANCED");

    /// <summary>The lit program with the loop over point lights, for surfaces within a point light's reach; the others go without its cost.</summary>
    public static string WithPointLights(string litSource) => Defining(litSource, "POINT_LIGHTS");

    /// <summary>The lit program that mixes in the reflection texture (texture2) sampled at the fragment's place on the screen.</summary>
    public static string Reflective(string litSource) => Defining(litSource, "REFLECTIVE");

    /// <summary>
    /// The vertex stage that puts every point at the far plane: the sky, drawn after the opaque surfaces, then shades
    /// only the pixels they left empty.
    /// </summary>
    public static string AtFarPlane(string vertexSource) => Defining(vertexSource, "AT_FAR_PLANE");

    private static string Defining(string source, string symbol)
    {
        int endOfVersion = source.IndexOf('\n');
        return source[..(endOfVersion + 1)] + "#define " + symbol + "\n" + source[(endOfVersion + 1)..];
    }

    /// <summary>The start of every surface program: what the vertex stage hands on, the base texture and colour.</summary>
    private const string SurfaceInputs = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        """;

    private const string Fog = """
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        vec3 applyFog(vec3 color, vec3 position)
        {
            float d = length(position - viewPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a;
            return mix(color, fogColor.rgb, f * f * (3.0 - 2.0 * f));
        }
        """;

    /// <summary>Half-Lambert sun with a soft specular, a Lambert fill light, a sky/ground ambient hemisphere, up to four point lights (see <see cref="WithPointLights"/>) and distance fog.</summary>
    public const string LitFragment = SurfaceInputs + """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 fillDirection;
        uniform vec3 fillColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        #ifdef POINT_LIGHTS
        uniform int pointCount;
        uniform vec3 pointPositions[4];
        uniform vec3 pointColors[4];
        uniform float pointRanges[4];
        #endif
        uniform sampler2D texture1;
        uniform vec2 shadowParams;
        in vec3 fragShadowPosition;
        in vec3 fragShadowOffset;
        uniform sampler2D texture2;
        uniform vec2 screenSize;
        out vec4 finalColor;
        """ + Fog + """
        // 1 where the sun reaches the point, 0 in full shadow; four samples soften the edge, which fades out at the map's rim.
        float sunVisibility(bool front)
        {
            if (shadowParams.x < 0.5) return 1.0;
            vec3 p = fragShadowPosition + (front ? fragShadowOffset : -fragShadowOffset);
            float rim = max(abs(p.x - 0.5), abs(p.y - 0.5)) * 2.0;
            if (rim >= 1.0 || p.z >= 1.0) return 1.0;
            float texel = 0.75 / float(textureSize(texture1, 0).x);
            float z = p.z - 0.0004;
            float lit = step(texture(texture1, p.xy + vec2(-texel, -texel)).r, z) + step(texture(texture1, p.xy + vec2(texel, -texel)).r, z)
                + step(texture(texture1, p.xy + vec2(texel, texel)).r, z) + step(texture(texture1, p.xy + vec2(-texel, texel)).r, z);
            return mix(1.0 - lit / 4.0, 1.0, smoothstep(0.85, 1.0, rim));
        }

        // pow(x, 40) and pow(x, 3) by multiplying, which the software renderer does much faster than exp and log.
        float pow40(float x) { float x2 = x * x; float x4 = x2 * x2; float x8 = x4 * x4; float x32 = x8 * x8 * x8 * x8; return x32 * x8; }
        float cube(float x) { return x * x * x; }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 l = normalize(-sunDirection);
            float wrap = dot(n, l) * 0.5 + 0.5;
            float diffuse = max(dot(n, l), 0.0) * 0.75 + wrap * wrap * 0.25;
            float sun = mix(0.12, 1.0, sunVisibility(gl_FrontFacing));
            float specular = pow40(max(dot(n, normalize(l + v)), 0.0)) * 0.22 * step(0.0, dot(n, l)) * sun;
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 light = ambient + sunColor * diffuse * sun + fillColor * max(dot(n, normalize(-fillDirection)), 0.0);
        #ifdef POINT_LIGHTS
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPositions[i] - fragPosition;
                float d = length(toLight);
                float fade = clamp(1.0 - d / pointRanges[i], 0.0, 1.0);
                light += pointColors[i] * max(dot(n, toLight / max(d, 0.0001)), 0.0) * fade * fade;
            }
        #endif
            float rim = cube(1.0 - max(dot(n, v), 0.0)) * 0.12;
            vec3 color = base.rgb * light + sunColor * specular + ambientSky * rim;
            float alpha = base.a;
        #ifdef REFLECTIVE
            // The mirror camera drew the scene through the surface's plane at the same screen point; ripples shift it a little.
            vec2 screenUv = gl_FragCoord.xy / screenSize + n.xz * 0.02;
            vec3 mirrored = texture(texture2, screenUv).rgb;
            float fresnel = 0.45 + 0.4 * cube(1.0 - max(dot(n, v), 0.0));
            color = mix(color, mirrored, fresnel) + sunColor * specular;
            alpha = mix(alpha, 1.0, fresnel);
        #endif
            finalColor = vec4(applyFog(color, fragPosition), alpha);
        }
        """;

    public const string UnlitFragment = SurfaceInputs + """
        out vec4 finalColor;
        """ + Fog + """
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (base.a < 0.004) discard;
            finalColor = vec4(applyFog(base.rgb, fragPosition), base.a);
        }
        """;

    /// <summary>Writes only depth, for the shadow map.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>A gradient from the horizon to the zenith, drawn on a sphere around the camera.</summary>
    public const string SkyFragment = SurfaceInputs + """
        uniform vec3 viewPos;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        out vec4 finalColor;
        void main()
        {
            float up = normalize(fragPosition - viewPos).y;
            // The gradient's curve, up to the power 9/16 by square roots: pow costs the software renderer an exp and a log per pixel.
            float height = sqrt(clamp(up, 0.0, 1.0));
            float eighth = sqrt(sqrt(height));
            vec3 above = mix(skyHorizon, skyZenith, height * sqrt(eighth));
            vec3 below = skyHorizon * mix(1.0, 0.88, clamp(-up * 3.0, 0.0, 1.0));
            finalColor = vec4(up >= 0.0 ? above : below, 1.0);
        }
        """;
}
