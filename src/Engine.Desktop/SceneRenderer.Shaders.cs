using JellyReach.Engine.Rendering;

namespace JellyReach.Engine.Desktop;

internal sealed unsafe partial class SceneRenderer
{
    // The vertex shaders come in two builds: plain, and bent by a ring skin (see RingSkin). A bent mesh carries, in
    // its tangent channel, the sine and cosine of each vertex's angle around its node, the node, and 1 when the vertex
    // is bound; the nodes' frames come as three rows each: centre and radius, right axis, forward axis.
    private static string VertexHeader(bool ringSkin) =>
        "#version 330\n#define RING_SKIN " + (ringSkin ? "1" : "0") + "\n#define RING_NODES "
        + RingSkin.MaxNodes.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + RingSkinPlacement;

    private const string RingSkinPlacement = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        #if RING_SKIN
        in vec4 vertexTangent;
        uniform vec4 ringFrames[RING_NODES * 3];
        #endif
        // The vertex's position and normal in the mesh object's space: where its node's ring puts it, when it has one.
        void place(out vec3 position, out vec3 normal)
        {
            position = vertexPosition;
            normal = vertexNormal;
        #if RING_SKIN
            if (vertexTangent.w > 0.5)
            {
                int k = int(vertexTangent.z + 0.5) * 3;
                vec3 direction = vertexTangent.x * ringFrames[k + 1].xyz + vertexTangent.y * ringFrames[k + 2].xyz;
                position = ringFrames[k].xyz + ringFrames[k].w * direction;
                normal = direction;
            }
        #endif
        }

        """;

    private static string VertexShader(bool ringSkin) => VertexHeader(ringSkin) + VertexBody;

    private const string VertexBody = """
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform vec3 viewForward;
        uniform vec4 fogColor;
        uniform vec2 fogParams;
        uniform mat4 lightVP;
        uniform vec4 shadowParams;
        uniform vec3 boxSize;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out vec3 fragBox;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
            vec3 position;
            vec3 normal;
            place(position, normal);
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
            fragNormal = vec3(matNormal * vec4(normal, 0.0));
            fragPosition = vec3(matModel * vec4(position, 1.0));
            // Offset from a box's centre in world units along its own axes (for its rounded edges).
            fragBox = position * boxSize;
            // Where the point falls in the shadow map, pushed out along the normal by about a texel so a surface
            // does not shadow itself. The light's projection is orthographic, so this is exact from vertex to vertex.
            vec4 lp = lightVP * vec4(fragPosition + normalize(fragNormal) * shadowParams.y, 1.0);
            fragLight = lp.xyz / lp.w * 0.5 + 0.5;
            // Fog by depth along the view, which a flat surface carries exactly from vertex to vertex: a wall across
            // the view fogs evenly, and software GL pays for nothing per pixel. (Across one big face the exponent
            // is only interpolated, close enough for a haze.)
            fragFog = fogParams.x > 0.0 ? (1.0 - exp(-fogParams.x * max(dot(fragPosition - viewPos, viewForward) - fogParams.y, 0.0))) * fogColor.a : 0.0;
            gl_Position = mvp * vec4(position, 1.0);
        }
        """;

    // The lit surfaces' shader, built for each kind of surface a material asks for (SurfaceKind): glossy (highlight,
    // rim light, translucency) for jelly and the like, matte with or without rounded box edges and tiles for walls
    // and floors, unlit, and with or without a texture. Software GL pays for every instruction of every pixel, even
    // in a branch a uniform switches off, so no build carries work its surfaces do not use. The material's settings
    // come in two vectors: surface = (specular, shininess, rim light, translucency) and shape = (bevel width, tile
    // size, receives shadows, unlit).
    private static string FragmentShader(SurfaceKind kind) =>
        "#version 330\n#define GLOSSY " + Flag(kind, SurfaceKind.Glossy) + "\n#define TEXTURED " + Flag(kind, SurfaceKind.Textured)
        + "\n#define BEVEL " + Flag(kind, SurfaceKind.Bevel) + "\n#define TILES " + Flag(kind, SurfaceKind.Tiles)
        + "\n#define UNLIT " + Flag(kind, SurfaceKind.Unlit) + "\n" + FragmentBody;

    private static string Flag(SurfaceKind kind, SurfaceKind flag) => (kind & flag) != 0 ? "1" : "0";

    private const string FragmentBody = """
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragPosition;
        in vec3 fragBox;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 boxAxes[3];
        uniform vec3 boxSize;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec4 surface;
        uniform vec4 shape;
        uniform sampler2DShadow shadowMap;
        uniform vec4 shadowParams;
        out vec4 finalColor;

        // A cheap shade per tile: enough variety for a wall to read as laid blocks.
        float hash(vec2 p)
        {
            return fract(dot(p, vec2(0.3183, 0.6180)) * 7.0);
        }

        // 1 where the key light reaches the point, 0 in full shadow. Each lookup is compared and blended over the
        // four nearest texels by the sampler itself; four of them, set diagonally shadowParams.x apart (under a
        // texel), blend a 3 x 3 texel neighbourhood with tent weights, so a shadow's edge fades over about two
        // texels instead of stepping from texel to texel.
        float lightReaches()
        {
            if (shadowParams.w < 0.5 || shape.z < 0.5) return 1.0;
            vec3 s = fragLight;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            float z = s.z - shadowParams.z;
            float o = shadowParams.x;
            return 0.25 * (texture(shadowMap, vec3(s.x - o, s.y - o, z)) + texture(shadowMap, vec3(s.x + o, s.y - o, z))
                + texture(shadowMap, vec3(s.x - o, s.y + o, z)) + texture(shadowMap, vec3(s.x + o, s.y + o, z)));
        }

        void main()
        {
            // The scene's meshes carry no vertex colours: texture × material colour (a material without a texture
            // reads raylib's white texel, exactly 1).
        #if TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
        #else
            vec4 base = colDiffuse;
        #endif
        #if GLOSSY
            vec3 viewDir = normalize(viewPos - fragPosition);
        #endif
            vec3 rgb = base.rgb;
        #if !UNLIT
            if (shape.w < 0.5)
            {
                float len = length(fragNormal);
                vec3 n = len > 0.0 ? fragNormal / len : vec3(0.0, 0.0, 1.0);

                // Boxes: round the edges over the bevel width (the normal leans out across the edge), and draw
                // tiles in world space with a slight shade per tile so the shape of a wall reads.
        #if !GLOSSY && (BEVEL || TILES)
                if (shape.x > 0.0 || shape.y > 0.0)
                {
        #if BEVEL
                    vec3 q = fragBox;
                    vec3 room = 0.5 * boxSize - abs(q);
                    if (shape.x > 0.0)
                    {
                        vec3 lean = clamp(1.0 - room / shape.x, 0.0, 1.0);
                        lean = lean * lean * sign(q);
                        // Only the two edges across the face count: the face's own axis has no room left.
                        float fx = step(room.x, min(room.y, room.z));
                        float fy = step(room.y, min(room.x, room.z)) * (1.0 - fx);
                        float fz = (1.0 - fx) * (1.0 - fy);
                        vec3 keep = vec3(1.0 - fx, 1.0 - fy, 1.0 - fz);
                        lean *= keep * 0.9;
                        n = normalize(n + boxAxes[0] * lean.x + boxAxes[1] * lean.y + boxAxes[2] * lean.z);
                    }

        #endif
        #if TILES
                    if (shape.y > 0.0)
                    {
                        vec3 an = abs(n);
                        vec2 uv = an.z > max(an.x, an.y) ? fragPosition.xy : (an.y > an.x ? fragPosition.xz : fragPosition.zy);
                        vec2 cell = uv / shape.y;
                        vec2 g = abs(fract(cell) - 0.5) * shape.y;
                        float line = 1.0 - smoothstep(0.0, 0.05, 0.5 * shape.y - max(g.x, g.y));
                        float tone = 0.94 + 0.1 * hash(floor(cell));
                        rgb *= tone * (1.0 - 0.22 * line);
                    }
        #endif
                }

        #endif
                float ndl = dot(n, -lightDir);
                float wrap = surface.w * 0.6;
                float diffuse = max((ndl + wrap) / (1.0 + wrap), 0.0);
                float shadow = ndl > 0.0 ? lightReaches() : 1.0;
                // Soft ambient: a little more from the sky above than from the ground below.
                vec3 ambient = ambientColor * mix(0.72, 1.12, n.y * 0.5 + 0.5);
                vec3 lit = rgb * (ambient + lightColor * diffuse * mix(0.35, 1.0, shadow));

        #if GLOSSY
                float facing = max(dot(n, viewDir), 0.0);
                // Jelly: its middle glows with its own colour, its outline with the sky's light.
                {
                    lit += rgb * surface.w * 0.3 * facing * facing;
                    vec3 h = normalize(viewDir - lightDir);
                    float spec = pow(max(dot(n, h), 0.0), surface.y) * surface.x * shadow * step(0.0, ndl);
                    lit += lightColor * spec;
                    float edge = 1.0 - facing;
                    lit += mix(rgb, vec3(1.0), 0.55) * (edge * edge * edge * surface.z * 0.8);
                }
        #endif

                rgb = lit;
            }
        #endif

            finalColor = vec4(mix(rgb, fogColor.rgb, fragFog), base.a);
        }
        """;

    // The shadow map holds only depth; a bent tube is bent here exactly as in the view, so its shadow follows it.
    private static string DepthVertexShader(bool ringSkin) => VertexHeader(ringSkin) + DepthVertexBody;

    private const string DepthVertexBody = """
        uniform mat4 mvp;
        void main()
        {
            vec3 position;
            vec3 normal;
            place(position, normal);
            gl_Position = mvp * vec4(position, 1.0);
        }
        """;

    private const string DepthFragmentShader = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
