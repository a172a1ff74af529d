using Velkoran.Engine;

/// <summary>Animated scan lines over a camera's picture: the look of the security-camera views.</summary>
public class ScanlinesEffect : Component, IPostProcessEffect
{
    public ImageShader? shader;
    public float lineWidth = 2f;
    public float hardness = 0.9f;
    public float displacementSpeed = 0.1f;

    // Made on first use and dropped when the effect is switched off; it belongs to no scene and is never saved.
    private Material? _material;

    /// <summary>The material of the last pass, while the effect is on.</summary>
    public Material? CurrentMaterial => _material;

    public void OnRenderImage(RenderImage image)
    {
        if (shader == null) return;
        if (_material == null || _material.Shader != shader) _material = new Material("Scanlines") { Shader = shader };
        _material.SetFloat("_LineWidth", lineWidth);
        _material.SetFloat("_Hardness", hardness);
        _material.SetFloat("_Speed", displacementSpeed);
        image.Blit(_material);
    }

    protected override void OnDisable() => _material = null;

    protected override void OnCloned(Component source) => _material = null;

    private static ImageShader? s_shader;

    /// <summary>The game's scan-line program (one shared instance).</summary>
    public static ImageShader DefaultShader => s_shader ??= new ImageShader("Velkoran/Scanlines", Fragment);

    /// <summary>Puts the scan-line look on a camera's object, once.</summary>
    public static ScanlinesEffect AddTo(GameObject cameraObject)
    {
        var fx = cameraObject.GetComponent<ScanlinesEffect>() ?? cameraObject.AddComponent<ScanlinesEffect>();
        fx.shader ??= DefaultShader;
        return fx;
    }

    // Lines _LineWidth pixels thick drift down the picture at _Speed; _Hardness goes from soft waves (0) to hard
    // bands (1). A faint green cast, flicker and darker corners finish the old-monitor look.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _LineWidth;
        uniform float _Hardness;
        uniform float _Speed;
        uniform float _Time;
        uniform vec2 _ScreenParams;
        out vec4 finalColor;

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float width = max(_LineWidth, 0.5);
            float rows = _ScreenParams.y / (2.0 * width);
            float phase = fract(fragTexCoord.y * rows + _Time * _Speed * rows);
            float wave = 0.5 + 0.5 * sin(6.2831853 * phase);
            float line = mix(wave, step(0.5, wave), clamp(_Hardness, 0.0, 1.0));
            float flicker = 0.97 + 0.03 * sin(_Time * 53.0);
            vec2 d = fragTexCoord - 0.5;
            float vignette = 1.0 - 0.9 * dot(d, d);
            vec3 rgb = c.rgb * (1.0 - 0.45 * line) * flicker * vignette;
            rgb = mix(rgb, rgb * vec3(0.85, 1.05, 0.9), 0.6);
            finalColor = vec4(rgb, 1.0);
        }
        """;
}
