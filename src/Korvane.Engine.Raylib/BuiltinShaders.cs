namespace Korvane.Engine.Raylib;

/// <summary>
/// The shaders materials get without bringing their own: "Standard" (lit by directional, point and
/// spot lights over a sky/ground ambient) and "Unlit/…" (colour × main texture × vertex colour).
/// Both honour <c>_ALPHATEST_ON</c> with <c>_Cutoff</c>, and the clipping box: with
/// <c>_CLIP_X_ON</c>, <c>_CLIP_Y_ON</c> or <c>_CLIP_Z_ON</c> a fragment whose world position
/// <c>_clipMatrix</c> maps outside −0.5..0.5 on that axis is discarded.
/// </summary>
internal static class BuiltinShaders
{
    public const int MaxLights = 8;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The clipping part of both fragment stages (needs <c>fragPosition</c> in world space). The
    /// matrix is a uniform only while some axis clips, so a material without it costs nothing.
    /// </summary>
    private const string ClipBox = """

        #if defined(_CLIP_X_ON) || defined(_CLIP_Y_ON) || defined(_CLIP_Z_ON)
        uniform mat4 _clipMatrix;
        void clipToBox()
        {
            vec3 unit = (_clipMatrix * vec4(fragPosition, 1.0)).xyz;
        #ifdef _CLIP_X_ON
            if (abs(unit.x) > 0.5) discard;
        #endif
        #ifdef _CLIP_Y_ON
            if (abs(unit.y) > 0.5) discard;
        #endif
        #ifdef _CLIP_Z_ON
            if (abs(unit.z) > 0.5) discard;
        #endif
        }
        #else
        void clipToBox() {}
        #endif

        """;

    public const string UnlitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Cutoff;
        out vec4 finalColor;
        """ + ClipBox + """
        void main()
        {
            clipToBox();
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
        #ifdef _ALPHATEST_ON
            if (c.a < _Cutoff) discard;
        #endif
            finalColor = c;
        }
        """;

    public const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _EmissionColor;
        uniform float _Glossiness;
        uniform float _Cutoff;
        uniform vec3 viewPos;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform int lightCount;
        // xyz position or direction of travel; w: 0 directional, 1 point, 2 spot
        uniform vec4 lightPosition[MAX_LIGHTS];
        // xyz spot axis; w cosine of the half angle
        uniform vec4 lightAxis[MAX_LIGHTS];
        // rgb colour × intensity; a range
        uniform vec4 lightColor[MAX_LIGHTS];
        out vec4 finalColor;
        """ + ClipBox + """
        void main()
        {
            clipToBox();
            vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
        #ifdef _ALPHATEST_ON
            if (albedo.a < _Cutoff) discard;
        #endif
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            float shininess = mix(8.0, 256.0, clamp(_Glossiness, 0.0, 1.0));
            float specularStrength = 0.08 + 0.6 * clamp(_Glossiness, 0.0, 1.0);
            vec3 diffuse = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 specular = vec3(0.0);
            for (int i = 0; i < MAX_LIGHTS; i++)
            {
                if (i >= lightCount) break;
                vec3 l;
                float attenuation = 1.0;
                if (lightPosition[i].w < 0.5)
                {
                    l = -normalize(lightPosition[i].xyz);
                }
                else
                {
                    vec3 toLight = lightPosition[i].xyz - fragPosition;
                    float d = length(toLight);
                    l = toLight / max(d, 1e-5);
                    float range = max(lightColor[i].a, 1e-4);
                    float x = clamp(1.0 - (d * d) / (range * range), 0.0, 1.0);
                    attenuation = x * x;
                    if (lightPosition[i].w > 1.5)
                    {
                        float cosAngle = dot(-l, normalize(lightAxis[i].xyz));
                        float outer = lightAxis[i].w;
                        attenuation *= smoothstep(outer, mix(outer, 1.0, 0.2), cosAngle);
                    }
                }

                float nl = max(dot(n, l), 0.0);
                diffuse += lightColor[i].rgb * nl * attenuation;
                if (nl > 0.0)
                {
                    vec3 h = normalize(l + v);
                    specular += lightColor[i].rgb * pow(max(dot(n, h), 0.0), shininess) * specularStrength * attenuation;
                }
            }

            finalColor = vec4(albedo.rgb * diffuse + specular + _EmissionColor.rgb, albedo.a);
        }
        """;
}
