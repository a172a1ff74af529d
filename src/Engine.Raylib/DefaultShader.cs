/*
 * Holds the GLSL source of a vertex and a fragment stage as string constants, to be compiled as a
 * pair. The vertex stage passes world position, world normal, texture coordinate and vertex colour
 * on, and the fragment stage reads them under the same names, so a rename must be made in both
 * strings. Lighting and fog are worked out per pixel in world space, so the eye, sun and point
 * light uniforms must be in that space too.
 */
namespace Velkoran.Engine.Raylib;

/// <summary>
/// The one shader every mesh is drawn with: per-pixel light from one sun, a few point lights and the ambient colour,
/// an emissive term, an unlit switch, and global fog in three modes. Positions reach it in Raylib's space.
/// </summary>
internal static class DefaultShader
{
    /// <summary>
    /// The fragment source does not read this constant: its arrays and loop are sized by its own
    /// MAX_POINTS of 8, so the two have to be kept equal by hand.
    /// </summary>
    public const int MaxPointLights = Light.MaxPointLights;

    /// <summary>
    /// Raylib finds these attributes and matrices by their default names, so renaming one unbinds
    /// it. The normal goes in with w = 0 so that translation cannot shift it; its length is
    /// restored per pixel, since interpolation shortens it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 worldPos;
        out vec3 worldNormal;
        out vec2 uv;
        out vec4 tint;

        void main()
        {
            vec4 p = matModel * vec4(vertexPosition, 1.0);
            worldPos = p.xyz;
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A point light fades with the square of its remaining range: at distance 5 of range 10, fall
    /// is 0.5 and the light keeps 0.25. The small minimums on range and distance prevent division
    /// by zero. Emissive is added after lighting, so it also shows on unlit surfaces. Linear fog
    /// from 10 to 50 keeps 0.75 at distance 20; when start and end coincide it becomes a hard step
    /// instead of dividing by zero. Additive surfaces are scaled towards black, because mixing in
    /// fogColor would add the fog's colour a second time over the background.
    /// </summary>
    public const string Fragment = """
        #version 330
        #define MAX_POINTS 8
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec2 uv;
        in vec4 tint;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        uniform vec3 eyePos;
        uniform vec3 ambientColor;
        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;       // colour times intensity; black without a sun
        uniform int pointCount;
        uniform vec3 pointPositions[MAX_POINTS];
        uniform vec3 pointColors[MAX_POINTS];
        uniform float pointRanges[MAX_POINTS];
        uniform vec3 emissive;
        uniform int unlit;
        uniform int additive;        // light added over what is behind: fog fades it to nothing
        uniform int fogMode;         // 0 none, 1 linear, 2 exponential, 3 exponential squared
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fogStart;
        uniform float fogEnd;

        out vec4 finalColor;

        float fogKeep(float dist)
        {
            if (fogMode == 1) {
                float span = fogEnd - fogStart;
                return abs(span) < 1e-6 ? (dist < fogEnd ? 1.0 : 0.0) : clamp((fogEnd - dist) / span, 0.0, 1.0);
            }
            if (fogMode == 2) return clamp(exp(-fogDensity * dist), 0.0, 1.0);
            if (fogMode == 3) { float d = fogDensity * dist; return clamp(exp(-d * d), 0.0, 1.0); }
            return 1.0;
        }

        void main()
        {
            vec4 base = texture(texture0, uv) * colDiffuse * tint;
            vec3 rgb = base.rgb;
            if (unlit == 0) {
                vec3 n = normalize(worldNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 light = ambientColor + sunColor * max(dot(n, -sunDirection), 0.0);
                for (int i = 0; i < MAX_POINTS; i++) {
                    if (i >= pointCount) break;
                    vec3 toLight = pointPositions[i] - worldPos;
                    float dist = length(toLight);
                    float range = max(pointRanges[i], 1e-3);
                    float fall = clamp(1.0 - dist / range, 0.0, 1.0);
                    float lambert = max(dot(n, toLight / max(dist, 1e-4)), 0.0);
                    light += pointColors[i] * lambert * fall * fall;
                }
                rgb = rgb * light;
            }
            rgb += emissive;
            float keep = fogKeep(length(worldPos - eyePos));
            if (additive == 1) finalColor = vec4(rgb * keep, base.a);
            else finalColor = vec4(mix(fogColor, rgb, keep), base.a);
        }
        """;
}
